/*
 * Builds a protobuf message in memory, field by field, in the order of the calls. Every field
 * method writes a tag first and then its payload, with WriteVarint encoding tags, lengths and
 * integer values alike. ToArray copies out what has been written so far, and nothing resets the
 * buffer, so each message needs its own instance.
 */
using System.Buffers.Binary;

namespace Kivo.Engine.XR;

/// <summary>Writes the protocol-buffer wire format (the fields a viewer profile uses).</summary>
public sealed class ProtoWriter
{
    private readonly MemoryStream stream = new();

    public byte[] ToArray() => stream.ToArray();

    public void WriteTag(int field, int wireType) => WriteVarint(((ulong)field << 3) | (uint)wireType);

    public void WriteVarint(ulong value)
    {
        // Seven bits go out per byte, lowest first, with the top bit meaning more follow: 300
        // becomes 0xAC, 0x02.
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        stream.WriteByte((byte)value);
    }

    public void WriteString(int field, string value)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(value);
        WriteTag(field, ProtoReader.WireLengthDelimited);
        // The length counts UTF-8 bytes, not characters.
        WriteVarint((ulong)bytes.Length);
        stream.Write(bytes);
    }

    public void WriteFloat(int field, float value)
    {
        WriteTag(field, ProtoReader.WireFixed32);
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        stream.Write(b);
    }

    public void WritePackedFloats(int field, IReadOnlyList<float> values)
    {
        WriteTag(field, ProtoReader.WireLengthDelimited);
        WriteVarint((ulong)(values.Count * 4));
        Span<byte> b = stackalloc byte[4];
        foreach (float v in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            stream.Write(b);
        }
    }

    public void WriteVarintField(int field, ulong value)
    {
        WriteTag(field, ProtoReader.WireVarint);
        WriteVarint(value);
    }
}
