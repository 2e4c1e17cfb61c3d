using Kivo.Engine.Imaging;
using Xunit.Abstractions;

namespace Kivo.Engine.Tests.Imaging;

public sealed class ImagingServiceTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases running one after
    /// another never see each other's files, and fixed names such as huge.jpg can be reused.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kivo-imaging-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_shared_service_uses_libturbojpeg_where_the_system_has_it()
    {
        output.WriteLine($"JPEG: {ImagingService.Shared.JpegDecoderName}, PNG: {ImagingService.Shared.PngDecoderName}");
        // The expectation depends on these two paths, the Debian-style library folders for x64 and
        // ARM64. The service itself is not asked, so the check stays independent of it.
        bool installed = File.Exists("/usr/lib/x86_64-linux-gnu/libturbojpeg.so.0") || File.Exists("/usr/lib/aarch64-linux-gnu/libturbojpeg.so.0");
        if (!installed)
        {
            output.WriteLine($"libturbojpeg0 is not installed: {TurboJpegDecoder.UnavailableReason}");
        }

        Assert.Equal(installed ? "libturbojpeg" : "SkiaSharp", ImagingService.Shared.JpegDecoderName);
        Assert.Equal("SkiaSharp", ImagingService.Shared.PngDecoderName);
    }

    /// <summary>
    /// The first name can't be loaded at all. The second is the C library, which loads but lacks
    /// the entry point, so it takes the other path and gives the other reason.
    /// </summary>
    [Theory]
    [InlineData("libkivo-no-such-library.so.0", "libturbojpeg is not installed")]
    [InlineData("libc.so.6", "libturbojpeg is too old: libc.so.6 has no tjInitDecompress")]
    public void Without_a_usable_libturbojpeg_jpeg_falls_back_to_skiasharp(string library, string reason)
    {
        // TryCreate returns null and explains itself through the out parameter, and Create accepts
        // that null as the sign to use SkiaSharp for JPEG.
        var turbo = TurboJpegDecoder.TryCreate([library], out string why);
        var service = ImagingService.Create(turbo);

        Assert.Null(turbo);
        Assert.StartsWith(reason, why, StringComparison.Ordinal);
        Assert.Equal("SkiaSharp", service.JpegDecoderName);
        Assert.True(service.Decode(TestImages.Jpeg(32, 16), ImageLimits.Sprite).Succeeded);
    }

    [Fact]
    public async Task Decodes_jpeg_and_png_files_on_the_thread_pool()
    {
        string jpeg = Path.Combine(folder, "scan.jpg");
        string png = Path.Combine(folder, "logo.png");
        await File.WriteAllBytesAsync(jpeg, TestImages.Jpeg(64, 32));
        await File.WriteAllBytesAsync(png, TestImages.Png(16, 8));
        // Null means the decoder was not called. Assert.True fails on null as well as on false, so
        // the check below also proves that the JPEG went through the recorder.
        bool? onThreadPool = null;
        // The first argument decodes JPEG and the second PNG, so the recorder sees just the JPEG.
        var watching = new ImagingService(new ThreadRecordingDecoder(new SkiaImageDecoder(), pool => onThreadPool = pool), new SkiaImageDecoder());

        var fromJpeg = await watching.DecodeFileAsync(jpeg, ImageLimits.Photosphere);
        var fromPng = await ImagingService.Shared.DecodeFileAsync(png, ImageLimits.Sprite, ImagePixelFormat.Rgb24);

        Assert.True(fromJpeg.Succeeded, fromJpeg.Message);
        Assert.Equal((64, 32), (fromJpeg.Image!.Width, fromJpeg.Image.Height));
        Assert.True(onThreadPool);
        Assert.True(fromPng.Succeeded, fromPng.Message);
        // 384 bytes, three per pixel, which shows that the requested format reached the decoder.
        Assert.Equal(16 * 8 * 3, fromPng.Image!.Pixels.Length);
    }

    /// <summary>
    /// Three ways a path can be unusable: a file in a folder that doesn't exist, a folder in place
    /// of a file, and an empty path. They must come back as results, so a caller needs no exception
    /// handling for them.
    /// </summary>
    [Fact]
    public async Task A_missing_file_or_a_folder_is_unreadable_with_its_path_in_the_message()
    {
        string missing = Path.Combine(folder, "Photospheres", "gone.jpg");

        var noFile = await ImagingService.Shared.DecodeFileAsync(missing, ImageLimits.Photosphere);
        var aFolder = await ImagingService.Shared.DecodeFileAsync(folder, ImageLimits.Photosphere);
        var noName = await ImagingService.Shared.DecodeFileAsync("", ImageLimits.Photosphere);

        Assert.Equal(DecodeFailure.FileUnreadable, noFile.Failure);
        Assert.Equal($"The image file {missing} does not exist.", noFile.Message);
        Assert.Equal(DecodeFailure.FileUnreadable, aFolder.Failure);
        Assert.Contains(folder, aFolder.Message, StringComparison.Ordinal);
        Assert.Equal(DecodeFailure.FileUnreadable, noName.Failure);
    }

    [Fact]
    public async Task A_file_longer_than_the_byte_limit_is_refused_before_it_is_read()
    {
        string path = Path.Combine(folder, "huge.jpg");
        await using (var file = File.Create(path))
        {
            // One byte over the limit is the smallest length that must be refused.
            file.SetLength(ImageLimits.Sprite.MaxBytes + 1); // sparse: nothing to read even if it tried
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = await ImagingService.Shared.DecodeFileAsync(path, ImageLimits.Sprite);

        Assert.Equal(DecodeFailure.TooLarge, result.Failure);
        Assert.Contains($"{ImageLimits.Sprite.MaxBytes + 1} bytes", result.Message, StringComparison.Ordinal);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
    }

    /// <summary>
    /// Content decides, not the extension: an error page saved as .jpg is no image, while half a
    /// JPEG is a truncated one. The empty file has a message of its own, so it can be told from
    /// other data that is not an image.
    /// </summary>
    [Fact]
    public async Task Files_that_are_not_whole_images_fail_the_same_way_as_bytes()
    {
        string text = Path.Combine(folder, "error.jpg");
        string cut = Path.Combine(folder, "cut.jpg");
        string empty = Path.Combine(folder, "empty.png");
        await File.WriteAllTextAsync(text, "503 Service Unavailable");
        byte[] jpeg = TestImages.Jpeg(80, 80);
        await File.WriteAllBytesAsync(cut, jpeg[..(jpeg.Length / 2)]);
        await File.WriteAllBytesAsync(empty, []);

        Assert.Equal(DecodeFailure.NotAnImage, (await ImagingService.Shared.DecodeFileAsync(text, ImageLimits.Sprite)).Failure);
        Assert.Equal(DecodeFailure.Truncated, (await ImagingService.Shared.DecodeFileAsync(cut, ImageLimits.Sprite)).Failure);
        var fromEmpty = await ImagingService.Shared.DecodeFileAsync(empty, ImageLimits.Sprite);
        Assert.Equal((DecodeFailure.NotAnImage, "The image file is empty."), (fromEmpty.Failure, fromEmpty.Message));
    }

    [Fact]
    public async Task A_cancelled_decode_is_a_result_not_an_exception()
    {
        using var cancelled = new CancellationTokenSource();
        // Cancelled before either call starts, so the outcome doesn't depend on timing. The
        // picture itself is valid, which leaves cancellation as the one reason to fail.
        await cancelled.CancelAsync();
        string path = Path.Combine(folder, "a.png");
        await File.WriteAllBytesAsync(path, TestImages.Png(8, 8));

        var fromBytes = await ImagingService.Shared.DecodeAsync(TestImages.Png(8, 8), ImageLimits.Sprite, cancelled.Token);
        var fromFile = await ImagingService.Shared.DecodeFileAsync(path, ImageLimits.Sprite, cancelled.Token);

        Assert.Equal(DecodeFailure.Cancelled, fromBytes.Failure);
        Assert.Equal(DecodeFailure.Cancelled, fromFile.Failure);
        Assert.Null(fromBytes.Image);
    }

    [Fact]
    public void An_image_the_first_decoder_does_not_support_goes_to_the_fallback()
    {
        var refusing = new RefusingDecoder();
        // The third argument is the fallback for what the JPEG decoder reports as Unsupported.
        var service = new ImagingService(refusing, new SkiaImageDecoder(), new SkiaImageDecoder());
        // The SkiaSharp decoder here could read the JPEG, but it holds the PNG place and must not
        // be tried. The first decoder's failure is then the result.
        var withoutFallback = new ImagingService(refusing, new SkiaImageDecoder());
        byte[] jpeg = TestImages.Jpeg(24, 24);

        Assert.True(service.Decode(jpeg, ImageLimits.Sprite).Succeeded);
        Assert.Equal(DecodeFailure.Unsupported, withoutFallback.Decode(jpeg, ImageLimits.Sprite).Failure);
    }

    [Fact]
    public async Task Concurrent_decodes_each_get_their_own_picture()
    {
        // Sizes run from 16x8 to 192x96 and no two are equal, so a picture handed to the wrong
        // caller shows up as a wrong size.
        byte[][] files = [.. Enumerable.Range(1, 12).Select(i => TestImages.Jpeg(16 * i, 8 * i))];

        // Task.WhenAll starts the whole sequence before waiting and returns the results in the
        // order of the input, so results[i] belongs to files[i].
        var results = await Task.WhenAll(files.Select(f => ImagingService.Shared.DecodeAsync(f, ImageLimits.Sprite)));

        for (int i = 0; i < files.Length; i++)
        {
            Assert.True(results[i].Succeeded, results[i].Message);
            Assert.Equal((16 * (i + 1), 8 * (i + 1)), (results[i].Image!.Width, results[i].Image!.Height));
        }
    }

    /// <summary>Stands for a decoder that meets an image it can not handle (libturbojpeg and CMYK).</summary>
    private sealed class RefusingDecoder : IImageDecoder
    {
        public string Name => "refusing";

        /// <summary>
        /// Claims to handle the format, so the service does call Decode and meets the refusal
        /// there.
        /// </summary>
        public bool CanDecode(ImageFormat format) => true;

        public DecodeResult Decode(ReadOnlySpan<byte> data, ImageLimits limits, ImagePixelFormat pixelFormat = ImagePixelFormat.Rgba32) =>
            DecodeResult.Fail(DecodeFailure.Unsupported, "not this one");
    }

    /// <summary>
    /// Passes its calls on to the inner decoder unchanged and reports, before decoding, whether the
    /// calling thread belongs to the thread pool.
    /// </summary>
    private sealed class ThreadRecordingDecoder(IImageDecoder inner, Action<bool> record) : IImageDecoder
    {
        public string Name => inner.Name;

        public bool CanDecode(ImageFormat format) => inner.CanDecode(format);

        public DecodeResult Decode(ReadOnlySpan<byte> data, ImageLimits limits, ImagePixelFormat pixelFormat = ImagePixelFormat.Rgba32)
        {
            record(Thread.CurrentThread.IsThreadPoolThread);
            return inner.Decode(data, limits, pixelFormat);
        }
    }

    /// <summary>
    /// The source is 256x128 and is reduced in steps, not to the exact width asked for. For a
    /// maximum of 100, half size (128) is still too wide, so a quarter gives 64x32. A maximum of
    /// 10000 leaves the picture whole.
    /// </summary>
    [Theory]
    [InlineData("libturbojpeg", 64, 64, 32)]
    [InlineData("libturbojpeg", 100, 64, 32)]
    [InlineData("libturbojpeg", 10000, 256, 128)]
    [InlineData("SkiaSharp", 64, 64, 32)]
    public void A_small_version_decodes_to_a_fitting_fraction_of_the_size_with_the_same_picture(string decoder, int maxWidth, int width, int height)
    {
        // A missing library throws here, so unlike in the decoder tests these cases fail instead
        // of being skipped. Create(null) gives the service that uses SkiaSharp for JPEG.
        var service = decoder == "libturbojpeg"
            ? ImagingService.Create(TurboJpegDecoder.TryCreate() ?? throw new InvalidOperationException("libturbojpeg is not installed"))
            : ImagingService.Create(null);
        string path = Path.Combine(folder, "pano.jpg");
        File.WriteAllBytes(path, TestImages.Jpeg(256, 128));

        DecodeResult small = service.DecodeFile(path, ImageLimits.Photosphere, new PixelBufferPool(), maxWidth);

        Assert.True(small.Succeeded, small.Message);
        Assert.Equal((width, height), (small.Image!.Width, small.Image.Height));
        // The same picture: each pixel matches the full decode's average over the block it stands for.
        DecodedImage full = service.Decode(File.ReadAllBytes(path), ImageLimits.Photosphere).Image!;
        // The side of the source block behind one small pixel: 256 / 64 = 4, or 1 when nothing was
        // reduced.
        int scale = 256 / width;
        double error = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Red, green and blue; alpha is left out, as it would add zeros and lower the
                // average error.
                for (int c = 0; c < 3; c++)
                {
                    double sum = 0;
                    for (int dy = 0; dy < scale; dy++)
                    {
                        for (int dx = 0; dx < scale; dx++)
                        {
                            // 256 is the width of the full picture. With scale 4, small pixel (1,
                            // 2) covers columns 4 to 7 and rows 8 to 11, 16 pixels whose sum is
                            // divided by 16 below.
                            sum += full.Pixels[((((y * scale) + dy) * 256) + (x * scale) + dx) * 4 + c];
                        }
                    }
                    error += Math.Abs((sum / (scale * scale)) - small.Image.Pixels[(((y * width) + x) * 4) + c]);
                }
            }
        }
        // The average error per channel value, over 6144 values at 64x32. The margin of 12 levels
        // allows for a reduction that isn't a plain block average.
        Assert.InRange(error / (width * height * 3), 0, 12);
    }

    /// <summary>
    /// The arguments are the largest side the GPU takes, the limit on both sides of a decode, and
    /// the expected size. In the last row the full 256 and the half 128 exceed the limit of 96, so
    /// the quarter, 64x32, is decoded. That is already below 80 and must not be enlarged.
    /// </summary>
    [Theory]
    // A side over the GPU's largest: the largest size of the same aspect it takes.
    [InlineData("libturbojpeg", 100, 256, 100, 50)]
    [InlineData("SkiaSharp", 100, 256, 100, 50)]
    [InlineData("libturbojpeg", 64, 256, 64, 32)]
    // Fits already: as it is.
    [InlineData("libturbojpeg", 4096, 256, 256, 128)]
    // Larger than a whole decode may be (the limits take 96 wide): decoded at a quarter, then fitted.
    [InlineData("libturbojpeg", 80, 96, 64, 32)]
    public void A_picture_larger_than_the_GPU_takes_is_scaled_to_the_largest_size_it_takes(string decoder, int maxSide, int limitWidth, int width, int height)
    {
        var service = decoder == "libturbojpeg"
            ? ImagingService.Create(TurboJpegDecoder.TryCreate() ?? throw new InvalidOperationException("libturbojpeg is not installed"))
            : ImagingService.Create(null);
        string path = Path.Combine(folder, "big.jpg");
        // Left half red, right half blue, a green band along the horizon.
        File.WriteAllBytes(path, TestImages.PaintedJpeg(256, 128, (x, y) => Math.Abs(y - 64) < 8 ? ((byte)0, (byte)255, (byte)0) : x < 128 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255)));
        // The byte limit stays at the photosphere's, so the sides alone decide how far the picture
        // must be reduced.
        var limits = new ImageLimits(limitWidth, limitWidth, ImageLimits.Photosphere.MaxBytes);

        DecodeResult fitted = service.DecodeFileToFit(path, limits, maxSide, new PixelBufferPool());

        Assert.True(fitted.Succeeded, fitted.Message);
        DecodedImage image = fitted.Image!;
        Assert.Equal((width, height), (image.Width, image.Height));
        (byte R, byte G, byte B) At(double u, double v)
        {
            // Takes the position as fractions of the sides, so the same checks serve the different
            // output sizes. At 100x50, (0.25, 0.2) is column 25 of row 10, byte (10 * 100 + 25) *
            // 4 = 4100. Both fractions must be below 1.
            int o = (((int)(v * height) * width) + (int)(u * width)) * 4;
            return (image.Pixels[o], image.Pixels[o + 1], image.Pixels[o + 2]);
        }
        // The three points lie well inside their colour areas, away from edges that scaling blurs,
        // and the thresholds leave room for JPEG loss. Together they would reveal a mirrored
        // picture, swapped red and blue, or rows out of place.
        Assert.True(At(0.25, 0.2) is { R: > 200, G: < 60, B: < 60 }, $"left {At(0.25, 0.2)}");
        Assert.True(At(0.75, 0.8) is { R: < 60, G: < 60, B: > 200 }, $"right {At(0.75, 0.8)}");
        Assert.True(At(0.5, 0.5) is { R: < 60, G: > 200, B: < 60 }, $"horizon {At(0.5, 0.5)}");
    }

    [Fact]
    public void A_picture_too_large_to_decode_even_at_an_eighth_is_refused_as_too_large()
    {
        string path = Path.Combine(folder, "huge.jpg");
        File.WriteAllBytes(path, TestImages.Jpeg(256, 128));

        // An eighth of 256x128 is 32x16, still wider than the 16 allowed. The fitted size of 8
        // would be small enough, but the picture must first be decoded within the limits, so it is
        // refused.
        DecodeResult result = ImagingService.Shared.DecodeFileToFit(path, new ImageLimits(16, 16, ImageLimits.Photosphere.MaxBytes), 8, new PixelBufferPool());

        Assert.Equal(DecodeFailure.TooLarge, result.Failure);
    }
}
