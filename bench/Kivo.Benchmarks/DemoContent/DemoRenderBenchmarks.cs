using BenchmarkDotNet.Attributes;
using Kivo.DemoContent;
using Kivo.DemoContent.Plans;
using Kivo.DemoContent.Rendering;

namespace Kivo.Benchmarks.DemoContent;

/// <summary>
/// Cost of the demo renderer: one photosphere of the house's busiest room (all cores), the same without the
/// JPEG step, and the whole default set at a small size. The default set at 4096 is timed end to end by
/// <c>kivo demo generate</c>, which prints its own duration.
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class DemoRenderBenchmarks
{
    private PropertyPlan house = null!;
    private CapturePoint kitchen = null!;
    private string output = null!;

    [Params(1024, 4096)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        house = DemoProperties.House;
        kitchen = house.Point("kitchen-2");
        _ = house.SceneOf(kitchen.Floor);
        output = Path.Combine(Path.GetTempPath(), "kivo-demo-bench-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }
    }

    [Benchmark]
    public byte[] RenderKitchenPhotosphere() =>
        EquirectangularRenderer.Render(house.SceneOf(kitchen.Floor), kitchen.Eye, Headings.Of(kitchen), Size, Size / 2);

    [Benchmark]
    public byte[] RenderAndEncodeKitchenPhotosphere() =>
        ImageEncoder.Jpeg(RenderKitchenPhotosphere(), Size, Size / 2);

    [Benchmark]
    public void GenerateDefaultSetAtQuarterSize() =>
        DemoGenerator.Generate(new DemoOptions(output, Size / 4));
}
