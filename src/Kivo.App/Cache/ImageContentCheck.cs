using System.Buffers.Binary;
using System.Globalization;

namespace Kivo.App.Cache;

/// <summary>
/// Whether a file's bytes are one whole image of its type, without decoding it: a JPEG walked from
/// its start-of-image marker through every segment and entropy-coded scan to its end-of-image marker,
/// a PNG walked chunk by chunk from its signature through IEND. A file cut short, padded with a wrong
/// length, compressed in transit or not an image at all fails with the reason.
/// </summary>
public static class ImageContentCheck
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why the file at <paramref name="path"/> is not a whole image, or null when it is.</summary>
    public static string? WhyNotWhole(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the file cannot be read (" + e.Message + ")";
        }
        return WhyNotWhole(bytes);
    }

    /// <summary>Why <paramref name="data"/> is not a whole JPEG or PNG image, or null when it is.</summary>
    public static string? WhyNotWhole(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return "the file is empty";
        }

        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
        {
            return WhyNotWholeJpeg(data);
        }

        if (data.StartsWith(PngSignature))
        {
            return WhyNotWholePng(data);
        }

        if (data.Length >= 2 && data[0] == 0x1F && data[1] == 0x8B)
        {
            return "the file is gzip-compressed data, not an image";
        }

        return "the file is not a JPEG or PNG image";
    }

    private static string? WhyNotWholeJpeg(ReadOnlySpan<byte> data)
    {
        int i = 2;
        bool sawFrame = false;
        while (true)
        {
            if (i >= data.Length)
            {
                return "the JPEG image ends before its end-of-image marker";
            }

            if (data[i] != 0xFF)
            {
                return "the JPEG image has no marker at byte " + At(i);
            }

            while (i < data.Length && data[i] == 0xFF)
            {
                i++;
            }

            if (i >= data.Length)
            {
                return "the JPEG image ends before its end-of-image marker";
            }

            byte marker = data[i++];
            if (marker == 0xD9)
            {
                return sawFrame ? null : "the JPEG image ends before its frame header";
            }

            if (marker == 0x00 || marker == 0xD8)
            {
                return "the JPEG image has a misplaced marker at byte " + At(i - 2);
            }

            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7)
            {
                continue;
            }

            if (data.Length - i < 2)
            {
                return "the JPEG image ends inside the segment at byte " + At(i - 2);
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (length < 2)
            {
                return "the JPEG image has a segment of length " + At(length) + " at byte " + At(i - 2);
            }

            if (data.Length - i < length)
            {
                return "the JPEG image ends inside the segment at byte " + At(i - 2);
            }

            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                sawFrame = true;
            }

            i += length;
            if (marker != 0xDA)
            {
                continue;
            }

            if (!sawFrame)
            {
                return "the JPEG image has image data before its frame header";
            }
            // Entropy-coded data: FF is always followed by 00 (a stuffed byte) or a restart marker inside it.
            while (true)
            {
                int next = data[i..].IndexOf((byte)0xFF);
                if (next < 0 || i + next + 1 >= data.Length)
                {
                    return "the JPEG image ends inside its image data";
                }

                i += next;
                byte after = data[i + 1];
                if (after == 0x00 || after is >= 0xD0 and <= 0xD7)
                {
                    i += 2;
                    continue;
                }
                break;
            }
        }
    }

    private static string? WhyNotWholePng(ReadOnlySpan<byte> data)
    {
        long i = PngSignature.Length;
        bool first = true;
        while (true)
        {
            if (data.Length - i < 12)
            {
                return "the PNG image ends before its IEND chunk";
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(int)i..]);
            var type = data.Slice((int)i + 4, 4);
            foreach (byte c in type)
            {
                if (!char.IsAsciiLetter((char)c))
                {
                    return "the PNG image has a damaged chunk at byte " + At(i);
                }
            }
            if (length > int.MaxValue)
            {
                return "the PNG image has a chunk of " + At(length) + " bytes at byte " + At(i);
            }

            if (first && (!type.SequenceEqual("IHDR"u8) || length != 13))
            {
                return "the PNG image does not start with its header chunk";
            }

            first = false;
            long next = i + 12 + length;
            if (next > data.Length)
            {
                return "the PNG image ends inside the chunk at byte " + At(i);
            }

            if (type.SequenceEqual("IEND"u8))
            {
                return length == 0 ? null : "the PNG image has a damaged IEND chunk";
            }

            i = next;
        }
    }

    private static string At(long value) => value.ToString(CultureInfo.InvariantCulture);
}
