/*
 * Decodes one JPEG, built in Setup for each size, with two decoders and prints its byte count
 * beside the results. Encoding happens outside the timed methods, and they share the same bytes,
 * so the figures differ only by decoder and pixel format.
 */
using BenchmarkDotNet.Attributes;
using Kivo.Engine.Imaging;

namespace Kivo.Benchmarks.Imaging;

/// <summary>
/// libturbojpeg against SkiaSharp on photosphere-sized JPEGs (quality 90, 4:4:4), bytes in memory to RGBA.
/// Run: dotnet run -c Release --project bench/Kivo.Benchmarks -- --filter '*JpegDecodeBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class JpegDecodeBenchmarks
{
    private readonly SkiaImageDecoder skia = new();
    private IImageDecoder turbo = null!;
    private byte[] jpeg = [];

    [Params("4096x2048", "8192x4096")]
    public string Size { get; set; } = "4096x2048";

    [GlobalSetup]
    public void Setup()
    {
        // Without the native decoder there is no baseline to compare with, so setup stops with the
        // reason.
        turbo = TurboJpegDecoder.TryCreate() ?? throw new InvalidOperationException(TurboJpegDecoder.UnavailableReason);
        // "4096x2048" splits into width 4096 and height 2048.
        string[] parts = Size.Split('x');
        jpeg = BenchmarkImages.Jpeg(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        Console.WriteLine($"// {Size} JPEG: {jpeg.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public DecodedImage? LibTurboJpegRgba() => turbo.Decode(jpeg, ImageLimits.Photosphere).Image;

    /// <summary>
    /// Same decoder and bytes as the baseline, so the gap between them is the cost of the output
    /// format.
    /// </summary>
    [Benchmark]
    public DecodedImage? LibTurboJpegRgb() => turbo.Decode(jpeg, ImageLimits.Photosphere, ImagePixelFormat.Rgb24).Image;

    [Benchmark]
    public DecodedImage? SkiaSharpRgba() => skia.Decode(jpeg, ImageLimits.Photosphere).Image;
}
