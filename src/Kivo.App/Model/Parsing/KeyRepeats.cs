using System.Buffers;
using System.Numerics;
using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The names met so far in one object whose keys are free (floors, scenes, scans), to tell whether
/// a name comes again, making no strings: names are told apart by a fingerprint of their raw bytes
/// (length, first and last eight bytes, which is the whole name up to sixteen bytes) and compared
/// in full when fingerprints agree. A name that holds an escape may spell an earlier one, so it
/// counts as a repeat. The tables are rented from the shared pool and given back by <see cref="Release"/>.
/// </summary>
internal sealed class KeyRepeats
{
    // Up to this many names are compared one by one; beyond, through a hash table.
    private const int LINEAR = 16;

    private ulong[] fingerprints = [];
    private int[] starts = [];
    private int[] lengths = [];
    // Open addressing: the place of a name plus one, 0 for an empty slot; a power of two, at least twice the names' room.
    private int[] table = [];
    private int mask;
    private int room;
    private int count;

    public void Reset()
    {
        if (count > LINEAR)
        {
            table.AsSpan(0, mask + 1).Clear();
        }
        count = 0;
    }

    /// <summary>Gives the tables back to the pool, once a document is read.</summary>
    public void Release()
    {
        Return(ref fingerprints);
        Return(ref starts);
        Return(ref lengths);
        Return(ref table);
        room = 0;
        count = 0;
    }

    /// <summary>
    /// Reads the object the reader stands in to the value of its next key that is an object (true),
    /// passing over other values, or to its end (false). <paramref name="repeated"/> tells that a key
    /// may repeat an earlier one, which ends the reading there.
    /// </summary>
    public bool ReadToNextObject(ReadOnlySpan<byte> document, ref Utf8JsonReader reader, int offset, out bool repeated)
    {
        repeated = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!TryAdd(document, ref reader, offset))
            {
                repeated = true;
                return false;
            }
            reader.Read();
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                return true;
            }
            reader.Skip();
        }
        return false;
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
        ulong fingerprint = Head(name) ^ BitOperations.RotateLeft(Head(name.Length > 8 ? name[^8..] : name), 29) ^ ((ulong)name.Length << 56);
        if (count == room)
        {
            Grow();
        }
        if (count < LINEAR)
        {
            for (int i = 0; i < count; i++)
            {
                if (fingerprints[i] == fingerprint && name.SequenceEqual(document.Slice(starts[i], lengths[i])))
                {
                    return false;
                }
            }
        }
        else
        {
            if (count == LINEAR)
            {
                for (int i = 0; i < count; i++)
                {
                    Place(i);
                }
            }
            // Equal fingerprints are most likely one name given twice; two names, the tree tells apart.
            for (int slot = SlotOf(fingerprint); table[slot] != 0; slot = (slot + 1) & mask)
            {
                if (fingerprints[table[slot] - 1] == fingerprint)
                {
                    return false;
                }
            }
        }
        fingerprints[count] = fingerprint;
        starts[count] = offset + (int)reader.TokenStartIndex + 1;
        lengths[count] = name.Length;
        if (count >= LINEAR)
        {
            Place(count);
        }
        count++;
        return true;
    }

    private int SlotOf(ulong fingerprint) => (int)((fingerprint * 0x9E3779B97F4A7C15UL) >> 40) & mask;

    private void Place(int index)
    {
        int slot = SlotOf(fingerprints[index]);
        while (table[slot] != 0)
        {
            slot = (slot + 1) & mask;
        }
        table[slot] = index + 1;
    }

    private void Grow()
    {
        room = Math.Max(LINEAR * 2, room * 2);
        Resize(ref fingerprints, room);
        Resize(ref starts, room);
        Resize(ref lengths, room);
        Return(ref table);
        table = ArrayPool<int>.Shared.Rent(room * 2);
        // A rented table may be longer than asked: a power of two of it is used.
        mask = (1 << BitOperations.Log2((uint)table.Length)) - 1;
        table.AsSpan(0, mask + 1).Clear();
        if (count > LINEAR)
        {
            for (int i = 0; i < count; i++)
            {
                Place(i);
            }
        }
    }

    private static void Resize<T>(ref T[] array, int room)
    {
        T[] grown = ArrayPool<T>.Shared.Rent(room);
        array.AsSpan().CopyTo(grown);
        Return(ref array);
        array = grown;
    }

    private static void Return<T>(ref T[] array)
    {
        if (array.Length > 0)
        {
            ArrayPool<T>.Shared.Return(array);
        }
        array = [];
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
