using System.Numerics;
using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The names met so far in one object whose keys are free (floors, scenes, scans), to tell whether
/// a name comes again, making no strings: names are told apart by a fingerprint of their raw bytes
/// (length, first and last eight bytes, which is the whole name up to sixteen bytes) and compared
/// in full when fingerprints agree. A name that holds an escape may spell an earlier one, so it counts as a repeat.
/// </summary>
internal sealed class KeyRepeats
{
    private const int LINEAR = 16;

    private readonly List<(ulong Fingerprint, int Start, int Length)> names = [];
    private readonly Dictionary<ulong, int> byFingerprint = [];

    public void Reset()
    {
        names.Clear();
        byFingerprint.Clear();
    }

    /// <summary>
    /// Notes the property name the reader stands on; false when it may repeat an earlier one of the
    /// object (the object is then read as a tree, which keeps the first place and the last value).
    /// </summary>
    public bool TryAdd(ReadOnlySpan<byte> document, ref Utf8JsonReader reader, int offset)
    {
        if (reader.ValueIsEscaped)
        {
            return false;
        }
        ReadOnlySpan<byte> name = reader.ValueSpan;
        int start = offset + (int)reader.TokenStartIndex + 1;
        ulong fingerprint = Head(name) ^ BitOperations.RotateLeft(Head(name.Length > 8 ? name[^8..] : name), 29) ^ ((ulong)name.Length << 56);
        if (names.Count < LINEAR)
        {
            foreach ((ulong earlier, int earlierStart, int earlierLength) in names)
            {
                if (earlier == fingerprint && name.SequenceEqual(document.Slice(earlierStart, earlierLength)))
                {
                    return false;
                }
            }
        }
        else
        {
            if (byFingerprint.Count == 0)
            {
                for (int i = 0; i < names.Count; i++)
                {
                    byFingerprint[names[i].Fingerprint] = i;
                }
            }
            if (!byFingerprint.TryAdd(fingerprint, names.Count))
            {
                // Equal fingerprints are most likely one name given twice; two names, the tree tells apart.
                return false;
            }
        }
        names.Add((fingerprint, start, name.Length));
        return true;
    }

    private static ulong Head(ReadOnlySpan<byte> bytes)
    {
        ulong head = 0;
        for (int i = 0; i < bytes.Length && i < 8; i++)
        {
            head |= (ulong)bytes[i] << (8 * i);
        }
        return head;
    }
}
