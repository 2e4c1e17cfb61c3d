/*
 * Makes the input for the imaging tests in memory and compares decoded pixels. Rgba, Gray and the
 * paint function give repeatable pixels, which Encode passes to SkiaSharp for JPEG or PNG bytes.
 * WithApp1 and PngWithShortImageData rewrite such bytes, ExifOrientation supplies a body for
 * WithApp1, and the forged headers claim a size without holding any pixels. JpegDecoder picks a
 * decoder by name, and Difference measures how far two buffers lie apart.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Kivo.Engine.Imaging;
using SkiaSharp;

namespace Kivo.Engine.Tests.Imaging;

/// <summary>Small known pictures, encoded with SkiaSharp, and hand-made headers.</summary>
internal static class TestImages
{
    /// <summary>A smooth colour gradient with a few hard-edged blocks; deterministic.</summary>
    public static byte[] Rgba(int width, int height, bool withAlpha = false)
    {
        byte[] pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                // Blocks are 16 x 16 pixels, and those whose column and row numbers add up to a
                // multiple of 3 are bright, which forms diagonal stripes of blocks.
                bool block = (x / 16 + y / 16) % 3 == 0;
                // Spreads 0 to width - 1 over 0 to 255. For a width of 1 the divisor is held at 1,
                // which avoids a division by zero and gives 0.
                pixels[o] = (byte)(x * 255 / Math.Max(1, width - 1));
                pixels[o + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                pixels[o + 2] = block ? (byte)200 : (byte)40;
                pixels[o + 3] = withAlpha ? (byte)((x + y) % 256) : (byte)255;
            }
        }

        return pixels;
    }

    /// <summary>
    /// Chroma is kept at full resolution (4:4:4), so the hard block edges don't bleed through
    /// colour subsampling.
    /// </summary>
    public static byte[] Jpeg(int width, int height, int quality = 95) =>
        Encode(Rgba(width, height), width, height, pixmap =>
            pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore)));

    /// <summary>A JPEG of <paramref name="paint"/>'s colour for each pixel (x, y).</summary>
    public static byte[] PaintedJpeg(int width, int height, Func<int, int, (byte R, byte G, byte B)> paint)
    {
        byte[] pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                (byte r, byte g, byte b) = paint(x, y);
                int o = ((y * width) + x) * 4;
                (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]) = (r, g, b, 255);
            }
        }
        return Encode(pixels, width, height, pixmap =>
            pixmap.Encode(new SKJpegEncoderOptions(95, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore)));
    }

    /// <summary>The JPEG with an APP1 segment (<paramref name="id"/> then <paramref name="body"/>) right after its start marker.</summary>
    public static byte[] WithApp1(byte[] jpeg, byte[] id, byte[] body)
    {
        // The length field counts its own two bytes but not the marker: a 6-byte identifier and a
        // 26-byte body give 34. Two bytes must hold it, so identifier and body together may be at
        // most 65533 bytes.
        int length = 2 + id.Length + body.Length;
        return [.. jpeg[..2], 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. id, .. body, .. jpeg[2..]];
    }

    /// <summary>An EXIF block (big- or little-endian TIFF) holding only an orientation.</summary>
    public static byte[] ExifOrientation(int orientation, bool littleEndian)
    {
        // Header 8, entry count 2, one entry 12, and 4 bytes left at zero to say that no further
        // directory follows. The "Exif" identifier isn't included; callers pass it to WithApp1.
        byte[] tiff = new byte[8 + 2 + 12 + 4];
        // "II" or "MM" tells the reader the byte order, so the number writers below must follow
        // the same flag.
        tiff[0] = tiff[1] = littleEndian ? (byte)'I' : (byte)'M';
        void U16(int at, int v)
        {
            if (littleEndian)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(at), (ushort)v);
            }
            else
            {
                BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(at), (ushort)v);
            }
        }
        void U32(int at, uint v)
        {
            if (littleEndian)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(at), v);
            }
            else
            {
                BinaryPrimitives.WriteUInt32BigEndian(tiff.AsSpan(at), v);
            }
        }
        // 42 is TIFF's fixed check number, and 8 is the offset of the directory, straight after
        // the header.
        U16(2, 42);
        U32(4, 8);
        U16(8, 1);
        // The entry is tag 0x0112 (orientation), type 3 (a 16-bit number), count 1.
        U16(10, 0x0112);
        U16(12, 3);
        U32(14, 1);
        // A 16-bit value sits in the first two bytes of the four-byte value field in either byte
        // order. Written as 32 bits in big-endian, it would land in the last two and read as 0.
        U16(18, orientation);
        return tiff;
    }

    public static byte[] Png(int width, int height, bool withAlpha = true) =>
        Encode(Rgba(width, height, withAlpha), width, height, pixmap => pixmap.Encode(SKEncodedImageFormat.Png, 100));

    /// <summary>A one-channel picture (floor plans often are): value (x + 3y) mod 256.</summary>
    public static byte[] Gray(int width, int height) =>
        [.. Enumerable.Range(0, width * height).Select(i => (byte)((i % width) + (3 * (i / width))))];

    /// <summary>
    /// Encoded from a single channel, so the file itself is greyscale and not a colour picture with
    /// equal channels.
    /// </summary>
    public static byte[] GrayJpeg(int width, int height) =>
        Encode(Gray(width, height), width, height, pixmap => pixmap.Encode(new SKJpegEncoderOptions(95)), SKColorType.Gray8);

    public static byte[] GrayPng(int width, int height) =>
        Encode(Gray(width, height), width, height, pixmap => pixmap.Encode(SKEncodedImageFormat.Png, 100), SKColorType.Gray8);

    private static byte[] Encode(byte[] pixels, int width, int height, Func<SKPixmap, SKData?> encode, SKColorType colorType = SKColorType.Rgba8888)
    {
        // The pixmap holds only a raw address, so the array must stay pinned until encoding is
        // done; the finally block frees it even when encoding throws.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // Colour pixels are declared unpremultiplied because Rgba sets its colours without
            // regard to alpha.
            var info = new SKImageInfo(width, height, colorType, colorType == SKColorType.Gray8 ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * info.BytesPerPixel);
            using SKData data = encode(pixmap) ?? throw new InvalidOperationException("SkiaSharp could not encode the test picture.");
            // Copies the bytes into a managed array before the native data is disposed.
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>A JPEG that is only a start-of-image and a baseline frame header claiming the given size.</summary>
    public static byte[] ForgedJpegHeader(int width, int height) =>
    [
        0xFF, 0xD8,
        0xFF, 0xC0, 0x00, 0x11, 0x08,
        (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width,
        0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01,
    ];

    /// <summary>A PNG signature and an IHDR chunk claiming the given size, nothing after.</summary>
    public static byte[] ForgedPngHeader(uint width, uint height) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A,
        0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52,
        (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
        (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height,
        0x08, 0x06, 0x00, 0x00, 0x00,
        0x00, 0x00, 0x00, 0x00,
    ];

    /// <summary>
    /// The PNG with its first IDAT chunk shortened to <paramref name="keep"/> of its data (length and
    /// CRC made right again) and the IEND chunk straight after: every chunk is whole, the pixels are not.
    /// </summary>
    public static byte[] PngWithShortImageData(byte[] png, double keep)
    {
        var output = new List<byte>(png[..8]);
        // i stands at a chunk's length field; a chunk is length 4, type 4, data and CRC 4, hence
        // the steps of 12 + length. Only an IDAT chunk ends the loop, so a PNG without one makes
        // the read run off the end and throw.
        for (int i = 8; ;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(i));
            if (Encoding.ASCII.GetString(png, i + 4, 4) == "IDAT")
            {
                // The fraction must lie between 0 and 1, and the result is rounded down: half of
                // 1001 bytes keeps 500.
                int kept = (int)(length * keep);
                byte[] chunk = new byte[12 + kept];
                BinaryPrimitives.WriteInt32BigEndian(chunk, kept);
                png.AsSpan(i + 4, 4 + kept).CopyTo(chunk.AsSpan(4));
                // A PNG chunk's CRC covers type and data but not the length, so it is taken from
                // offset 4.
                BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + kept), Crc32(chunk.AsSpan(4, 4 + kept)));
                output.AddRange(chunk);
                // IEND has no data, so it is exactly the last 12 bytes of the file; any further
                // IDAT chunks are dropped with whatever else stood between.
                output.AddRange(png[^12..]);
                return [.. output];
            }

            output.AddRange(png.AsSpan(i, 12 + length).ToArray());
            i += 12 + length;
        }
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // The CRC-32 that PNG uses starts from all ones and is inverted at the end; without either
        // step a decoder would reject the shortened chunk for its checksum, not for its missing
        // pixels.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                // Works on one bit at a time, lowest first, which is why the polynomial appears in
                // its bit-reversed form.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>The decoders this machine has for JPEG, by name; libturbojpeg only when it loads.</summary>
    public static IImageDecoder JpegDecoder(string name) => name switch
    {
        "libturbojpeg" => TurboJpegDecoder.TryCreate() ?? throw new InvalidOperationException(TurboJpegDecoder.UnavailableReason),
        "SkiaSharp" => new SkiaImageDecoder(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// Availability is found by trying to create a decoder, and each read calls TryCreate again.
    /// </summary>
    public static bool TurboAvailable => TurboJpegDecoder.TryCreate() != null;

    public static (double Mean, int Max) Difference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        // Buffers of different length fail here, which also keeps the index into the second one in
        // range.
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        int max = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Abs(a[i] - b[i]);
            sum += d;
            max = Math.Max(max, d);
        }

        // The mean is per byte, not per pixel. Two empty buffers give NaN as the mean and 0 as the
        // maximum.
        return ((double)sum / a.Length, max);
    }
}
