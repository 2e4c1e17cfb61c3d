/*
 * Judges a PNG from its raw bytes, keeping no state between calls. ReadHeader and CheckEnd both
 * skip the signature without testing it, so HasMagic has to pass first. Each returns a
 * DecodeFailure with a message that is empty on success, and short input gives Truncated instead
 * of an exception.
 */
using System.Buffers.Binary;

namespace Kivo.Engine.Imaging;

/// <summary>
/// Walks PNG chunks without decoding: IHDR gives the size before any pixel memory is allocated, and
/// reaching a whole IEND chunk tells a complete file from one cut short.
/// </summary>
internal static class PngStructure
{
    private const int SignatureLength = 8;
    private const uint Ihdr = 0x49484452; // "IHDR"
    private const uint Iend = 0x49454E44; // "IEND"

    public static bool HasMagic(ReadOnlySpan<byte> data) =>
        data.Length >= SignatureLength && data[..SignatureLength].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    public static DecodeFailure ReadHeader(ReadOnlySpan<byte> data, out int width, out int height, out string message)
    {
        width = height = 0;
        const int headerEnd = SignatureLength + 8 + 13;
        // Length and type are judged once 16 bytes are there, before the test for all 29 (8 + 8 +
        // 13), so a short file with a wrong first chunk is Corrupt, not Truncated.
        if (data.Length >= SignatureLength + 8)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[SignatureLength..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(data[(SignatureLength + 4)..]);
            if (type != Ihdr || length != 13)
            {
                message = "The PNG image is damaged: it does not start with an IHDR chunk.";
                return DecodeFailure.Corrupt;
            }
        }

        if (data.Length < headerEnd)
        {
            message = "The PNG image ends inside its header: the file is cut short.";
            return DecodeFailure.Truncated;
        }

        uint w = BinaryPrimitives.ReadUInt32BigEndian(data[(SignatureLength + 8)..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data[(SignatureLength + 12)..]);
        // Above int.MaxValue the casts below would turn negative; on this path width and height
        // stay 0.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            message = $"The PNG image is damaged: its header gives a size of {w}x{h}.";
            return DecodeFailure.Corrupt;
        }

        width = (int)w;
        height = (int)h;
        message = "";
        return DecodeFailure.None;
    }

    public static DecodeFailure CheckEnd(ReadOnlySpan<byte> data, out string message)
    {
        // Held as long because a chunk at byte 8 claiming 2147483647 bytes puts the next at
        // 2147483667, past int; the loop then ends and the file counts as Truncated.
        long i = SignatureLength;
        while (data.Length - i >= 8)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(int)i..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(data[(int)(i + 4)..]);
            if (length > int.MaxValue)
            {
                message = $"The PNG image is damaged: a chunk at byte {i} claims {length} bytes.";
                return DecodeFailure.Corrupt;
            }

            long next = i + 12 + length; // length, type, data, CRC
            if (type == Iend)
            {
                // The CRC must be there too: an empty IEND at byte 100 needs 112 bytes, and bytes
                // after it are ignored.
                if (next <= data.Length)
                {
                    message = "";
                    return DecodeFailure.None;
                }

                break;
            }

            i = next;
        }

        message = "The PNG image ends before its IEND chunk: the file is cut short.";
        return DecodeFailure.Truncated;
    }
}
