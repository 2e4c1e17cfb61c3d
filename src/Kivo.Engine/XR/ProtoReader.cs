/*
 * Decodes a protocol buffer front to back from a borrowed span, with one cursor that successful
 * reads move forward. A caller loops until AtEnd, takes a tag, then calls the read that fits its
 * wire type, or Skip for a field it does not need. A read of the wrong kind leaves the cursor out
 * of step, so later tags are misread. Pass the struct by ref, because a copy advances only its own
 * cursor.
 */
using System.Buffers.Binary;

namespace Kivo.Engine.XR;

/// <summary>
/// Reads the protocol-buffer wire format: varints, 32- and 64-bit fields and length-delimited
/// fields. Every read is bounds-checked; malformed input throws <see cref="FormatException"/>.
/// </summary>
public ref struct ProtoReader
{
    public const int WireVarint = 0;
    public const int WireFixed64 = 1;
    public const int WireLengthDelimited = 2;
    public const int WireFixed32 = 5;

    private readonly ReadOnlySpan<byte> data;
    private int position;

    public ProtoReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly bool AtEnd => position >= data.Length;

    /// <summary>The next field's number and wire type.</summary>
    public (int Field, int WireType) ReadTag()
    {
        ulong tag = ReadVarint();
        int field = (int)(tag >> 3);
        // The range test uses the unnarrowed value, since the cast to int could turn 2^32 + 1 into
        // field 1. A tag of 0x0A gives field 1, wire type 2.
        if (field <= 0 || tag >> 3 > int.MaxValue)
        {
            throw new FormatException($"Bad field number {tag >> 3} at byte {position}.");
        }
        return (field, (int)(tag & 7));
    }

    public ulong ReadVarint()
    {
        ulong result = 0;
        // Seven bits per byte, lowest group first: AC 02 gives 0x2C + (2 << 7) = 300. The tenth
        // byte lands at shift 63, so only its lowest bit survives.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (position >= data.Length)
            {
                throw new FormatException("The data ends inside a varint.");
            }
            byte b = data[position++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return result;
            }
        }
        throw new FormatException($"A varint runs past ten bytes at byte {position}.");
    }

    public float ReadFloat() => BitConverter.Int32BitsToSingle((int)ReadFixed32());

    public uint ReadFixed32()
    {
        if (data.Length - position < 4)
        {
            throw new FormatException("The data ends inside a 32-bit field.");
        }
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
        position += 4;
        return v;
    }

    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        ulong length = ReadVarint();
        // Compared as ulong before the casts to int below, so a huge length cannot wrap into a
        // small or negative one.
        if (length > (ulong)(data.Length - position))
        {
            throw new FormatException($"A field of {length} bytes runs past the end of the data at byte {position}.");
        }
        // The slice is a view into the same data, not a copy.
        ReadOnlySpan<byte> slice = data.Slice(position, (int)length);
        position += (int)length;
        return slice;
    }

    /// <summary>
    /// Invalid UTF-8 does not throw here; the decoder puts in replacement characters.
    /// </summary>
    public string ReadString() => System.Text.Encoding.UTF8.GetString(ReadLengthDelimited());

    /// <summary>Floats of a repeated float field: packed (one length-delimited run) or a single unpacked value.</summary>
    public void ReadFloats(int wireType, List<float> into)
    {
        // An unpacked list repeats the tag for each value, so the caller passes the same list each
        // time and it grows.
        if (wireType == WireFixed32)
        {
            into.Add(ReadFloat());
            return;
        }
        if (wireType != WireLengthDelimited)
        {
            throw new FormatException($"A float list cannot have wire type {wireType}.");
        }
        ReadOnlySpan<byte> packed = ReadLengthDelimited();
        // Checked before the loop, so a bad run adds nothing to the list.
        if (packed.Length % 4 != 0)
        {
            throw new FormatException($"A packed float list of {packed.Length} bytes is not a whole number of floats.");
        }
        for (int i = 0; i < packed.Length; i += 4)
        {
            into.Add(BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(packed[i..])));
        }
    }

    /// <summary>
    /// Moves past one value by its wire type; the group types 3 and 4 end in the exception.
    /// </summary>
    public void Skip(int wireType)
    {
        switch (wireType)
        {
            case WireVarint:
                ReadVarint();
                break;
            case WireFixed64:
                if (data.Length - position < 8)
                {
                    throw new FormatException("The data ends inside a 64-bit field.");
                }
                position += 8;
                break;
            case WireLengthDelimited:
                ReadLengthDelimited();
                break;
            case WireFixed32:
                ReadFixed32();
                break;
            default:
                throw new FormatException($"Unknown wire type {wireType} at byte {position}.");
        }
    }
}
