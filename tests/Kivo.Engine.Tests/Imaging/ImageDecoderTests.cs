/*
 * Runs the decoders directly on pictures that TestImages builds in memory, so the expected pixels
 * are known and no sample files are needed. A JPEG theory receives its decoder by name: Available
 * ends a libturbojpeg case where the library is missing, and TestImages.JpegDecoder then turns the
 * name into a decoder. The first tests compare decoded pixels with the source, and the later ones
 * cut, damage or forge files and check the DecodeFailure that comes back. Bad input is expected as
 * a DecodeResult without an image, not as an exception.
 */
using Kivo.Engine.Imaging;
using Xunit.Abstractions;

namespace Kivo.Engine.Tests.Imaging;

/// <summary>Both JPEG decoders and the PNG decoder, run on pictures made in the test.</summary>
public sealed class ImageDecoderTests(ITestOutputHelper output)
{
    /// <summary>
    /// Sides up to 4096 and files up to 16 MiB. The pictures decoded with it are at most 120x80, so
    /// a failure under these limits comes from the file's content and not from its size.
    /// </summary>
    private static readonly ImageLimits Roomy = new(4096, 4096, 16 * 1024 * 1024);

    /// <summary>
    /// These names are the keys that Available and TestImages.JpegDecoder understand, so a new name
    /// has to be known to both.
    /// </summary>
    public static TheoryData<string> JpegDecoders => new() { "libturbojpeg", "SkiaSharp" };

    /// <summary>
    /// Pairs both decoders with eight cuts, 16 cases in all. The cuts run from almost nothing left
    /// to a single byte missing, because the two ends of a file exercise different checks.
    /// </summary>
    public static TheoryData<string, double> JpegCuts()
    {
        var data = new TheoryData<string, double>();
        foreach (string decoder in new[] { "libturbojpeg", "SkiaSharp" })
        {
            foreach (double fraction in new[] { 0.0005, 0.01, 0.1, 0.5, 0.9, 0.999, -1, -2 })
            {
                data.Add(decoder, fraction);
            }
        }

        return data;
    }

    /// <summary>
    /// Positive values cut the file to that fraction of its length, keeping at least the 12 bytes that
    /// name it a JPEG or PNG; negative values drop that many bytes from the end (for a JPEG, -1 and -2
    /// cut into the end-of-image marker; for a PNG, -1 and -12 into the IEND chunk).
    /// </summary>
    private static byte[] Cut(byte[] file, double fraction)
    {
        // For a 1000-byte file, 0.5 keeps 500 bytes, 0.001 gives 1 and is raised to 12, and -12
        // keeps 988. The cast drops decimals, so a negative value has to be a whole number: -0.5
        // would cut nothing. A positive fraction needs a file of at least 12 bytes, or the slice
        // throws.
        int keep = fraction < 0 ? file.Length + (int)fraction : Math.Max(12, (int)(file.Length * fraction));
        return file[..keep];
    }

    /// <summary>
    /// False when libturbojpeg is asked for and can't be loaded. The caller then returns, so the
    /// case counts as passed and the reason shows up just in the test output. Call it before asking
    /// TestImages for the decoder.
    /// </summary>
    private bool Available(string decoder)
    {
        if (decoder == "libturbojpeg" && !TestImages.TurboAvailable)
        {
            output.WriteLine($"Skipped the libturbojpeg case: {TurboJpegDecoder.UnavailableReason}");
            return false;
        }

        return true;
    }

    [Theory]
    [MemberData(nameof(JpegDecoders))]
    public void Jpeg_round_trip_keeps_the_picture_within_jpeg_tolerance(string decoderName)
    {
        if (!Available(decoderName))
        {
            return;
        }

        const int width = 67, height = 45; // odd sizes: partial MCUs at the right and bottom
        DecodeResult result = TestImages.JpegDecoder(decoderName).Decode(TestImages.Jpeg(width, height), Roomy);

        Assert.True(result.Succeeded, result.Message);
        DecodedImage image = result.Image!;
        Assert.Equal((width, height, ImagePixelFormat.Rgba32), (image.Width, image.Height, image.Format));
        (double mean, int max) = TestImages.Difference(TestImages.Rgba(width, height), image.Pixels);
        // The figures are written before the assertion, so a passing run also shows how near it
        // came to the bounds.
        output.WriteLine($"{decoderName}: mean difference {mean:F2}, max {max}");
        // JPEG is lossy, so equality can't be asked for. The mean bounds an error spread over the
        // picture, the maximum one confined to a few bytes.
        Assert.True(mean < 1.5 && max < 24, $"mean {mean:F2}, max {max}");
    }

    /// <summary>
    /// Decodes the same bytes twice with the same decoder, so the JPEG loss is identical in both
    /// results and the colours can be compared exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(JpegDecoders))]
    public void Jpeg_rgb24_output_is_the_rgba_output_without_alpha(string decoderName)
    {
        if (!Available(decoderName))
        {
            return;
        }

        IImageDecoder decoder = TestImages.JpegDecoder(decoderName);
        byte[] jpeg = TestImages.Jpeg(40, 30);
        DecodedImage rgba = decoder.Decode(jpeg, Roomy, ImagePixelFormat.Rgba32).Image!;
        DecodedImage rgb = decoder.Decode(jpeg, Roomy, ImagePixelFormat.Rgb24).Image!;

        Assert.Equal(ImagePixelFormat.Rgb24, rgb.Format);
        // 3600 bytes: rows are packed without padding, which the index arithmetic below relies on.
        Assert.Equal(40 * 30 * 3, rgb.Pixels.Length);
        for (int p = 0; p < 40 * 30; p++)
        {
            // Pixel 10 starts at byte 40 of the RGBA buffer and at byte 30 of the RGB one.
            Assert.Equal(rgba.Pixels.AsSpan(p * 4, 3), rgb.Pixels.AsSpan(p * 3, 3));
            // A JPEG stores no alpha, so the decoder has to fill it in as opaque.
            Assert.Equal(255, rgba.Pixels[(p * 4) + 3]);
        }
    }

    /// <summary>
    /// The PNG row also gets its decoder from TestImages.JpegDecoder: the SkiaSharp one reads both
    /// formats.
    /// </summary>
    [Theory]
    [InlineData("libturbojpeg", ImageFormat.Jpeg)]
    [InlineData("SkiaSharp", ImageFormat.Jpeg)]
    [InlineData("SkiaSharp", ImageFormat.Png)]
    public void A_grayscale_image_comes_out_as_opaque_grey_rgba(string decoderName, ImageFormat format)
    {
        if (!Available(decoderName))
        {
            return;
        }

        const int width = 48, height = 20;
        byte[] file = format == ImageFormat.Jpeg ? TestImages.GrayJpeg(width, height) : TestImages.GrayPng(width, height);
        DecodeResult result = TestImages.JpegDecoder(decoderName).Decode(file, Roomy);

        Assert.True(result.Succeeded, result.Message);
        byte[] gray = TestImages.Gray(width, height);
        int worst = 0;
        for (int p = 0; p < width * height; p++)
        {
            Span<byte> pixel = result.Image!.Pixels.AsSpan(p * 4, 4);
            Assert.True(pixel[0] == pixel[1] && pixel[1] == pixel[2] && pixel[3] == 255, $"pixel {p} is {pixel[0]},{pixel[1]},{pixel[2]},{pixel[3]}");
            // The three colour channels were just shown to be equal, so the first one stands for
            // the grey value.
            worst = Math.Max(worst, Math.Abs(pixel[0] - gray[p]));
        }

        // PNG is lossless and must match exactly; JPEG may be off by up to 23 levels.
        Assert.True(format == ImageFormat.Jpeg ? worst < 24 : worst == 0, $"largest difference {worst}");
    }

    /// <summary>
    /// Both decoders read one file, so the encoder's loss drops out of the comparison. That is why
    /// the bounds are tighter than those of the round trip against the source picture.
    /// </summary>
    [Fact]
    public void The_two_jpeg_decoders_agree()
    {
        if (!Available("libturbojpeg"))
        {
            return;
        }

        byte[] jpeg = TestImages.Jpeg(96, 64, quality: 90);
        DecodedImage turbo = TestImages.JpegDecoder("libturbojpeg").Decode(jpeg, Roomy).Image!;
        DecodedImage skia = new SkiaImageDecoder().Decode(jpeg, Roomy).Image!;

        (double mean, int max) = TestImages.Difference(turbo.Pixels, skia.Pixels);
        output.WriteLine($"libturbojpeg against SkiaSharp: mean difference {mean:F3}, max {max}");
        Assert.True(mean < 0.5 && max <= 8, $"mean {mean:F3}, max {max}");
    }

    /// <summary>
    /// PNG is lossless, so the bytes have to come back unchanged, alpha included. A tolerance here
    /// would hide a conversion that rounds colours.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Png_round_trip_is_exact(bool withAlpha)
    {
        const int width = 33, height = 21;
        DecodeResult result = new SkiaImageDecoder().Decode(TestImages.Png(width, height, withAlpha), Roomy);

        Assert.True(result.Succeeded, result.Message);
        Assert.Equal(TestImages.Rgba(width, height, withAlpha), result.Image!.Pixels);
    }

    /// <summary>
    /// With -1 and -2 the picture data is complete and just the end marker is damaged, yet the
    /// decode must still fail as Truncated. A decoder that returns whatever rows it managed to read
    /// fails this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(JpegCuts))]
    public void A_jpeg_cut_short_is_a_failed_decode(string decoderName, double fraction)
    {
        if (!Available(decoderName))
        {
            return;
        }

        byte[] cut = Cut(TestImages.Jpeg(120, 80), fraction);
        DecodeResult result = TestImages.JpegDecoder(decoderName).Decode(cut, Roomy);

        Assert.Null(result.Image);
        Assert.Equal(DecodeFailure.Truncated, result.Failure);
        Assert.Contains("cut short", result.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two smallest fractions test a file with little or nothing after its signature. An IEND
    /// chunk is 12 bytes (length, type, CRC), so -12 removes it whole and leaves the pixel data
    /// intact, while -1 takes the last byte of its CRC.
    /// </summary>
    [Theory]
    [InlineData(0.001)]
    [InlineData(0.02)]
    [InlineData(0.3)]
    [InlineData(0.9)]
    [InlineData(-1)]
    [InlineData(-12)]
    public void A_png_cut_short_is_a_failed_decode(double fraction)
    {
        byte[] cut = Cut(TestImages.Png(120, 80), fraction);
        DecodeResult result = new SkiaImageDecoder().Decode(cut, Roomy);

        Assert.Null(result.Image);
        Assert.Equal(DecodeFailure.Truncated, result.Failure);
    }

    [Theory]
    [InlineData(0.3)]
    [InlineData(0.7)]
    public void Libturbojpeg_refuses_image_data_that_stops_early_even_with_an_end_marker(double fraction)
    {
        if (!Available("libturbojpeg"))
        {
            return;
        }

        // Cut inside the image data, then close the file properly: only the decoder can see rows are missing.
        byte[] jpeg = TestImages.Jpeg(120, 80);
        // 0xFF 0xD9 is the JPEG end-of-image marker. With it in place the file no longer looks cut
        // at its end, so the expected failure is Corrupt and not Truncated.
        byte[] patched = [.. Cut(jpeg, fraction), 0xFF, 0xD9];
        DecodeResult result = TestImages.JpegDecoder("libturbojpeg").Decode(patched, Roomy);

        output.WriteLine(result.Message);
        Assert.Null(result.Image);
        Assert.Equal(DecodeFailure.Corrupt, result.Failure);
        // The text shows that the refusal came from a warning of the library, which must be
        // treated as a failure.
        Assert.Contains("libturbojpeg warning", result.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(0.95)]
    public void A_png_whose_pixel_data_stops_inside_whole_chunks_is_a_failed_decode(double keep)
    {
        // Only the decoder can see this one; SKBitmap.Decode would return a full-size picture.
        byte[] png = TestImages.PngWithShortImageData(TestImages.Png(120, 80), keep);

        DecodeResult result = new SkiaImageDecoder().Decode(png, Roomy);

        output.WriteLine(result.Message);
        Assert.Null(result.Image);
        // Either reason is accepted, since the point is that no partly filled picture is returned.
        Assert.Contains(result.Failure, new[] { DecodeFailure.Truncated, DecodeFailure.Corrupt });
        Assert.Contains("SkiaSharp", result.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_png_with_a_damaged_chunk_is_corrupt()
    {
        byte[] png = TestImages.Png(64, 64);
        // XOR with a non-zero value is certain to change the byte, and the length stays the same,
        // so the file is damaged but not shortened.
        png[png.Length / 2] ^= 0x5A; // inside IDAT: the CRC no longer matches

        DecodeResult result = new SkiaImageDecoder().Decode(png, Roomy);

        Assert.Null(result.Image);
        Assert.Equal(DecodeFailure.Corrupt, result.Failure);
    }

    [Theory]
    [MemberData(nameof(JpegDecoders))]
    public void A_forged_65500_square_header_is_refused_without_allocating(string decoderName)
    {
        if (!Available(decoderName))
        {
            return;
        }

        IImageDecoder decoder = TestImages.JpegDecoder(decoderName);
        byte[] forged = TestImages.ForgedJpegHeader(65500, 65500);
        // The sides pass these limits, so the refusal must come from the memory needed: 65500 x
        // 65500 x 4 is 17,161,000,000 bytes, more than an int can count.
        var generous = new ImageLimits(70000, 70000, 1024);
        decoder.Decode(forged, ImageLimits.Photosphere); // warm up

        // Counts managed allocations of the current thread, so both decodes have to run
        // synchronously on it. The earlier call keeps one-time set-up costs out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        DecodeResult withinLimits = decoder.Decode(forged, ImageLimits.Photosphere);
        DecodeResult overMemory = decoder.Decode(forged, generous);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(DecodeFailure.TooLarge, withinLimits.Failure);
        Assert.Contains("65500x65500", withinLimits.Message, StringComparison.Ordinal);
        Assert.Equal(DecodeFailure.TooLarge, overMemory.Failure);
        // 64 KiB leaves room for the two results and their messages, but not for a pixel buffer.
        Assert.True(allocated < 64 * 1024, $"allocated {allocated} bytes");
    }

    /// <summary>
    /// PNG stores its sides in 32 bits, so a header can claim more than the 65535 a JPEG can.
    /// </summary>
    [Fact]
    public void A_forged_png_header_is_refused_by_its_size()
    {
        DecodeResult result = new SkiaImageDecoder().Decode(TestImages.ForgedPngHeader(100000, 50000), ImageLimits.Photosphere);

        Assert.Equal(DecodeFailure.TooLarge, result.Failure);
        Assert.Contains("100000x50000", result.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limits are inclusive: exactly 64x64 and exactly the file's length pass, while one byte
    /// or one pixel less on either side is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(JpegDecoders))]
    public void A_file_over_the_byte_limit_is_too_large(string decoderName)
    {
        if (!Available(decoderName))
        {
            return;
        }

        byte[] jpeg = TestImages.Jpeg(64, 64);
        IImageDecoder decoder = TestImages.JpegDecoder(decoderName);

        Assert.Equal(DecodeFailure.TooLarge, decoder.Decode(jpeg, new ImageLimits(64, 64, jpeg.Length - 1)).Failure);
        Assert.True(decoder.Decode(jpeg, new ImageLimits(64, 64, jpeg.Length)).Succeeded);
        Assert.Equal(DecodeFailure.TooLarge, decoder.Decode(jpeg, new ImageLimits(63, 64, jpeg.Length)).Failure);
        Assert.Equal(DecodeFailure.TooLarge, decoder.Decode(jpeg, new ImageLimits(64, 63, jpeg.Length)).Failure);
    }
}
