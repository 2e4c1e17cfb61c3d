using System.Buffers.Binary;

namespace Kivo.Engine.Imaging;

/// <summary>
/// Walks JPEG marker segments without decoding: the frame header (SOFn) gives the size before any
/// pixel memory is allocated, and the end-of-image marker tells a complete file from one cut short.
/// </summary>
internal static class JpegStructure
{
    private const byte Marker = 0xFF;
    private const byte StartOfScan = 0xDA;
    private const byte EndOfImage = 0xD9;

    public static bool HasMagic(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Reads the frame header. <paramref name="afterFrame"/> is the offset just past it.</summary>
    public static DecodeFailure ReadFrame(ReadOnlySpan<byte> data, out int width, out int height, out int afterFrame, out string message)
    {
        width = height = afterFrame = 0;
        int i = 2;
        while (true)
        {
            DecodeFailure step = NextSegment(data, ref i, out byte marker, out int length, out message);
            if (step != DecodeFailure.None)
            {
                return step;
            }

            if (marker == EndOfImage || marker == StartOfScan)
            {
                message = "The JPEG image has no frame header before its image data.";
                return DecodeFailure.Corrupt;
            }

            if (IsFrameHeader(marker))
            {
                return ReadFrameHeader(data, marker, i, length, out width, out height, out afterFrame, out message);
            }

            i += length;
        }
    }

    /// <summary>
    /// Checks that the image data after the frame header runs to an end-of-image marker. Inside the
    /// entropy-coded data every 0xFF byte is stuffed (FF 00), so FF D9 there can only be the real marker.
    /// </summary>
    public static DecodeFailure CheckEnd(ReadOnlySpan<byte> data, int afterFrame, out string message)
    {
        int i = afterFrame;
        while (true)
        {
            DecodeFailure step = NextSegment(data, ref i, out byte marker, out int length, out message);
            if (step == DecodeFailure.Truncated)
            {
                message = "The JPEG image ends before its image data: the file is cut short.";
                return step;
            }

            if (step != DecodeFailure.None)
            {
                return step;
            }

            if (marker == EndOfImage)
            {
                message = "The JPEG image has no image data.";
                return DecodeFailure.Corrupt;
            }

            if (marker == StartOfScan)
            {
                if (data[i..].IndexOf([Marker, EndOfImage]) >= 0)
                {
                    message = "";
                    return DecodeFailure.None;
                }

                message = "The JPEG image ends before its end-of-image marker: the file is cut short.";
                return DecodeFailure.Truncated;
            }

            i += length;
        }
    }

    /// <summary>
    /// Moves <paramref name="i"/> past the next marker. For markers that carry a segment, <paramref name="i"/>
    /// is left at the segment's length field and <paramref name="length"/> counts from there.
    /// </summary>
    private static DecodeFailure NextSegment(ReadOnlySpan<byte> data, ref int i, out byte marker, out int length, out string message)
    {
        marker = 0;
        length = 0;
        message = "";
        while (true)
        {
            if (i >= data.Length)
            {
                message = "The JPEG image ends inside its headers: the file is cut short.";
                return DecodeFailure.Truncated;
            }

            if (data[i] != Marker)
            {
                message = $"The JPEG image is damaged: a marker was expected at byte {i}.";
                return DecodeFailure.Corrupt;
            }

            while (i < data.Length && data[i] == Marker)
            {
                i++; // fill bytes may pad a marker
            }

            if (i >= data.Length)
            {
                message = "The JPEG image ends inside its headers: the file is cut short.";
                return DecodeFailure.Truncated;
            }

            marker = data[i++];
            if (marker == 0x00)
            {
                message = $"The JPEG image is damaged: a marker was expected at byte {i - 2}.";
                return DecodeFailure.Corrupt;
            }

            bool standalone = marker == 0x01 || (marker >= 0xD0 && marker <= 0xD8);
            if (standalone)
            {
                continue;
            }

            if (marker == EndOfImage)
            {
                return DecodeFailure.None;
            }

            if (data.Length - i < 2)
            {
                message = "The JPEG image ends inside its headers: the file is cut short.";
                return DecodeFailure.Truncated;
            }

            length = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (length < 2)
            {
                message = $"The JPEG image is damaged: a segment at byte {i - 2} has length {length}.";
                return DecodeFailure.Corrupt;
            }

            return DecodeFailure.None;
        }
    }

    // SOF0..SOF15, except DHT (C4), JPG (C8) and DAC (CC) which share the range.
    private static bool IsFrameHeader(byte marker) =>
        marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;

    private static DecodeFailure ReadFrameHeader(ReadOnlySpan<byte> data, byte marker, int i, int length, out int width, out int height, out int afterFrame, out string message)
    {
        width = height = afterFrame = 0;
        if (data.Length - i < 8)
        {
            message = "The JPEG image ends inside its frame header: the file is cut short.";
            return DecodeFailure.Truncated;
        }

        int precision = data[i + 2];
        height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 3)..]);
        width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
        int components = data[i + 7];
        afterFrame = i + length;

        if (length < 8 + (3 * components))
        {
            message = "The JPEG image is damaged: its frame header is too short.";
            return DecodeFailure.Corrupt;
        }

        // Baseline, extended and progressive, Huffman or arithmetic coded; not lossless or hierarchical.
        bool supportedProcess = marker is 0xC0 or 0xC1 or 0xC2 or 0xC9 or 0xCA;
        if (!supportedProcess)
        {
            message = $"The JPEG image uses a coding process (SOF{marker - 0xC0}) that is not supported.";
            return DecodeFailure.Unsupported;
        }

        if (precision != 8)
        {
            message = $"The JPEG image has {precision}-bit samples; only 8-bit is supported.";
            return DecodeFailure.Unsupported;
        }

        if (components is not (1 or 3 or 4))
        {
            message = $"The JPEG image has {components} colour components; 1, 3 or 4 are supported.";
            return DecodeFailure.Unsupported;
        }

        if (width == 0 || height == 0)
        {
            message = "The JPEG image does not give its size in its frame header.";
            return DecodeFailure.Unsupported;
        }

        message = "";
        return DecodeFailure.None;
    }
}
