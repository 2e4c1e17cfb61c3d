using System.Text;
using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The keys one kind of document entry is read from (at most <see cref="MAXIMUM"/>), each known by
/// its text and its raw UTF-8 name, so an entry's properties are told apart without making their names.
/// </summary>
internal sealed class EntryKeys
{
    public const int MAXIMUM = 8;

    private readonly string[] names;
    private readonly byte[][] utf8Names;
    // Per slot of a raw name (see SlotOf), the place of the only key there plus one; -1 when keys share it, 0 when none has it.
    private readonly sbyte[] slots = new sbyte[256];

    public EntryKeys(params string[] names)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(names.Length, MAXIMUM);
        this.names = names;
        utf8Names = [.. names.Select(Encoding.UTF8.GetBytes)];
        for (int i = 0; i < utf8Names.Length; i++)
        {
            ref sbyte slot = ref slots[SlotOf(utf8Names[i])];
            slot = slot == 0 ? (sbyte)(i + 1) : (sbyte)-1;
        }
    }

    // The length and the first and last bytes tell most keys apart at once; the name is then compared in full.
    private static int SlotOf(ReadOnlySpan<byte> name) => name.Length == 0 ? 0 : SlotOf(name.Length, name[0], name[^1]);

    private static int SlotOf(int length, int first, int last) => ((length * 7) + first + (last * 3)) & 255;

    /// <summary>The place of the key of the property name the reader stands on, -1 for a key not read; a name that holds an escape (rare) as the reader unescapes it.</summary>
    public int IndexOf(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped)
        {
            for (int i = 0; i < utf8Names.Length; i++)
            {
                if (reader.ValueTextEquals(utf8Names[i]))
                {
                    return i;
                }
            }
            return -1;
        }
        ReadOnlySpan<byte> name = reader.ValueSpan;
        int slot = slots[SlotOf(name)];
        if (slot > 0)
        {
            return name.SequenceEqual(utf8Names[slot - 1]) ? slot - 1 : -1;
        }
        if (slot < 0)
        {
            for (int i = 0; i < utf8Names.Length; i++)
            {
                if (name.SequenceEqual(utf8Names[i]))
                {
                    return i;
                }
            }
        }
        return -1;
    }

    /// <summary>The place of <paramref name="key"/>; the parsers name their keys by the same literals, so the texts are compared last.</summary>
    public int IndexOf(string key)
    {
        // The keys are ASCII, so their texts fall in the slots of their raw names.
        int slot = key.Length == 0 ? 0 : slots[SlotOf(key.Length, key[0], key[^1])];
        if (slot > 0 && ReferenceEquals(names[slot - 1], key))
        {
            return slot - 1;
        }
        for (int i = 0; i < names.Length; i++)
        {
            if (ReferenceEquals(names[i], key))
            {
                return i;
            }
        }
        int found = Array.IndexOf(names, key);
        return found >= 0 ? found : throw new ArgumentException("An entry of this kind is not read from '" + key + "'.", nameof(key));
    }
}
