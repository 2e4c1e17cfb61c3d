using BenchmarkDotNet.Attributes;
using Kivo.Engine.Imaging;

namespace Kivo.Benchmarks.Imaging;

/// <summary>
/// Building the full mip chain of a decoded RGBA photosphere off the frame thread.
/// Run: dotnet run -c Release --project bench/Kivo.Benchmarks -- --filter '*MipChainBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class MipChainBenchmarks
{
    private DecodedImage level0 = null!;

    [Params(4096, 8192)]
    public int Width { get; set; } = 4096;

    [GlobalSetup]
    public void Setup() =>
        level0 = new DecodedImage(Width, Width / 2, ImagePixelFormat.Rgba32, BenchmarkImages.NoisyGradientRgba(Width, Width / 2));

    [Benchmark]
    public MipChain Build() => MipChain.Build(level0);

    [Benchmark]
    public DecodedImage FirstLevelOnly() => MipChain.Downsample(level0);
}
