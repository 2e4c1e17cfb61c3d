/*
 * Checks how ImageHeader.TryRead finds the format and size in the first bytes of a file, using
 * generated pictures and byte sequences written by hand. TryRead answers a bad header with false,
 * so the failing cases also go through ImagingService.Shared.Decode, which names the reason. Two
 * tables supply those cases: data that is no JPEG or PNG, and data that starts like one but has a
 * damaged or unsupported header.
 */
using System.Text;
using Kivo.Engine.Imaging;

namespace Kivo.Engine.Tests.Imaging;

public sealed class ImageHeaderTests
{
    [Fact]
    public void Reads_the_size_of_real_jpeg_and_png_files_from_their_first_bytes()
    {
        // The sides differ strongly in both pictures, so swapped width and height would show. The
        // JPEG must be at least 1024 bytes long, or the slice below throws.
        byte[] jpeg = TestImages.Jpeg(300, 17);
        byte[] png = TestImages.Png(5, 4000);

        Assert.True(ImageHeader.TryRead(jpeg.AsSpan(0, 1024), out ImageFormat jpegFormat, out int jw, out int jh));
        Assert.Equal((ImageFormat.Jpeg, 300, 17), (jpegFormat, jw, jh));
        Assert.True(ImageHeader.TryRead(png.AsSpan(0, 64), out ImageFormat pngFormat, out int pw, out int ph));
        Assert.Equal((ImageFormat.Png, 5, 4000), (pngFormat, pw, ph));
    }

    [Fact]
    public void Skips_segments_and_fill_bytes_before_the_frame_header()
    {
        // The length 0x0008 counts its own two bytes, which leaves six of payload. A reader that
        // searches for 0xFF 0xC0 instead of skipping by length would take the payload for a frame
        // header.
        byte[] app = [0xFF, 0xE1, 0x00, 0x08, 0xFF, 0xC0, 0xFF, 0xD9, 0xFF, 0xD9]; // an APP1 whose payload looks like markers
        // The slice drops the forged file's own start marker, as one is already there. The two
        // extra 0xFF are fill bytes, which JPEG allows before a marker.
        byte[] jpeg = [0xFF, 0xD8, .. app, 0xFF, 0xFF, .. TestImages.ForgedJpegHeader(640, 320)[2..]];

        Assert.True(ImageHeader.TryRead(jpeg, out _, out int width, out int height));
        Assert.Equal((640, 320), (width, height));
    }

    /// <summary>
    /// Two bytes of JPEG magic count as no image, not as a truncated one: the format isn't settled
    /// that early.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "empty", [] },
        { "GIF", Encoding.ASCII.GetBytes("GIF89a\x01\x00\x01\x00\x00\x00\x00;") },
        { "text", Encoding.UTF8.GetBytes("<html><body>Not found</body></html>") },
        { "BMP", [0x42, 0x4D, 0x3E, 0, 0, 0, 0, 0, 0, 0, 0x3E, 0, 0, 0] },
        { "JPEG magic cut to two bytes", [0xFF, 0xD8] },
        { "PNG magic with a wrong byte", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x00, 0, 0, 0, 13] },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Anything_without_jpeg_or_png_magic_is_not_an_image(string kind, byte[] data)
    {
        Assert.False(ImageHeader.TryRead(data, out ImageFormat format, out _, out _), kind);
        // The format has to be reset on failure too, so a caller can't pick up a half-made guess.
        Assert.Equal(ImageFormat.Unknown, format);

        DecodeResult result = ImagingService.Shared.Decode(data, ImageLimits.Sprite);
        Assert.Equal(DecodeFailure.NotAnImage, result.Failure);
        Assert.Null(result.Image);
    }

    /// <summary>
    /// Truncated means the data ends too early, Corrupt that it contradicts the format, Unsupported
    /// that it is a kind not decoded here. A segment length includes its own two bytes, so 1 is
    /// impossible. In the junk row, length 4 ends the segment just before 0x12, where 0xFF must
    /// stand. Byte 6 of the forged JPEG is the sample precision, and bytes 12 to 15 of the PNG are
    /// the first chunk's type, replaced by IDAT.
    /// </summary>
    public static TheoryData<string, byte[], DecodeFailure> DamagedHeaders => new()
    {
        { "JPEG ends inside a segment length", [0xFF, 0xD8, 0xFF, 0xE0, 0x00], DecodeFailure.Truncated },
        { "JPEG ends inside the frame header", TestImages.ForgedJpegHeader(10, 10)[..8], DecodeFailure.Truncated },
        { "JPEG scan before any frame header", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02], DecodeFailure.Corrupt },
        { "JPEG junk where a marker belongs", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0x12, 0x34], DecodeFailure.Corrupt },
        { "JPEG segment length below 2", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x01], DecodeFailure.Corrupt },
        { "JPEG lossless frame", [0xFF, 0xD8, 0xFF, 0xC3, .. TestImages.ForgedJpegHeader(8, 8)[4..]], DecodeFailure.Unsupported },
        { "JPEG 12-bit samples", [.. TestImages.ForgedJpegHeader(8, 8)[..6], 12, .. TestImages.ForgedJpegHeader(8, 8)[7..]], DecodeFailure.Unsupported },
        { "JPEG height left to a later marker", TestImages.ForgedJpegHeader(8, 0), DecodeFailure.Unsupported },
        { "PNG ends inside IHDR", TestImages.ForgedPngHeader(8, 8)[..20], DecodeFailure.Truncated },
        { "PNG zero width", TestImages.ForgedPngHeader(0, 8), DecodeFailure.Corrupt },
        { "PNG width over 2^31", TestImages.ForgedPngHeader(0x80000000, 8), DecodeFailure.Corrupt },
        { "PNG first chunk is not IHDR", [.. TestImages.ForgedPngHeader(8, 8)[..12], 0x49, 0x44, 0x41, 0x54, .. TestImages.ForgedPngHeader(8, 8)[16..]], DecodeFailure.Corrupt },
    };

    [Theory]
    [MemberData(nameof(DamagedHeaders))]
    public void A_damaged_header_is_refused_with_its_reason(string kind, byte[] data, DecodeFailure expected)
    {
        DecodeResult result = ImagingService.Shared.Decode(data, ImageLimits.Photosphere);

        // Assert.True is used instead of Assert.Equal so that a failure names the row and the
        // decoder's message.
        Assert.True(expected == result.Failure, $"{kind}: {result.Failure} ({result.Message})");
        // The unsupported kinds must be refused here as well, although their size could be read.
        Assert.False(ImageHeader.TryRead(data, out _, out _, out _));
    }
}
