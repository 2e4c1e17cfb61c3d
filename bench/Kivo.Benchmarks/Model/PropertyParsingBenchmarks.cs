/*
 * Measures the time and allocations of turning one generated JSON document into the property
 * model, with plain JsonDocument parsing of the same bytes as the baseline. Setup builds the bytes
 * once and proves them with a real parse, and the benchmark methods then only read them, so they
 * all work on identical input. The graph benchmark calls the model benchmark first, so its figure
 * includes that parse. LargeDocument writes the JSON as text, using running scene and scan numbers
 * that the connections and portals written afterwards refer back to.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kivo.App.Model;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.Engine.Logging;

namespace Kivo.Benchmarks.Model;

/// <summary>
/// Parsing a large scene-connected document (4 floors, 400 scenes, 4000 scans, connections and
/// portals) into the property model, beside a bare <see cref="JsonDocument.Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/>
/// of the same bytes. Run: dotnet run -c Release --project bench/Kivo.Benchmarks -- --filter '*PropertyParsing*'
/// </summary>
[MemoryDiagnoser]
public class PropertyParsingBenchmarks
{
    private byte[] document = [];
    private string root = "";
    private FilePaths? paths;

    [Params(4000)]
    public int Scans { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Four floors of ten-scan scenes make 40 scans per scene step, so 4000 scans need 4000 /
        // 40 = 100 scenes a floor. The division rounds down, so a count that is not a multiple of
        // 40 fails the check below.
        document = Encoding.UTF8.GetBytes(LargeDocument.Build(floors: 4, scenesPerFloor: Scans / 40, scansPerScene: 10));
        root = Path.Join(Path.GetTempPath(), "kivo-bench-" + Guid.NewGuid().ToString("N"));
        paths = new FilePaths(root, new EngineLog());
        // Needs document and paths to be set already. A null property counts as 0 scans, so a
        // document that does not parse stops the run instead of being timed.
        int scans = ParseIntoModel()?.Structure.GetAllScans().Count ?? 0;
        if (scans != Scans)
        {
            throw new InvalidOperationException("The generated document holds " + scans + " scans, not " + Scans + ".");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var parsed = JsonDocument.Parse(document);
        return (int)parsed.RootElement.ValueKind;
    }

    [Benchmark]
    public object? JsonTreeParse() => JsonTree.Parse(document);

    [Benchmark]
    public Property? ParseIntoModel() =>
        PropertyDocument.Parse(document, "https://svc/properties/api/v2/5f00ff", new PropertyParserSceneConnected(paths!), new PropertyParserFloorConnected(paths!), out _, PropertyServerError.None);

    [Benchmark]
    public Property? ParseIntoModelAndBuildGraph()
    {
        // Parses again on each call, so the cost of the graph alone is this figure less that of
        // ParseIntoModel.
        Property? property = ParseIntoModel();
        property!.EnsureNavGraphIsMade();
        return property;
    }
}

/// <summary>A generated scene-connected document of the given size.</summary>
public static class LargeDocument
{
    public static string Build(int floors, int scenesPerFloor, int scansPerScene)
    {
        var text = new StringBuilder(1 << 22);
        var invariant = CultureInfo.InvariantCulture;
        text.Append("""{"version":"v2","error":"None","id":"5f00ff","isCommercial":false,"shortenedUrl":"https://s/x","coverPhoto":"https://img/cover.jpg",""");
        text.Append("""
            "details":{"agentLogo":"https://img/logo.png","price":"1","address":"a","description":"d","sqft":"1","pricePerMetric":"1","bedrooms":"1","bathrooms":"1","transactionType":"Sale"},
            """);
        text.Append("\"floors\":{");
        // Both counters run on across floors and are not reset, which keeps keys and ids unique.
        // After the loops scanId equals the total number of scans, and the portals rely on that.
        int sceneId = 0;
        int scanId = 0;
        for (int f = 0; f < floors; f++)
        {
            text.Append(invariant, $"{(f > 0 ? "," : "")}\"floor{f}\":{{\"floorNumber\":{f},\"isExterior\":false,\"scenes\":{{");
            for (int s = 0; s < scenesPerFloor; s++, sceneId++)
            {
                text.Append(invariant, $"{(s > 0 ? "," : "")}\"scene{sceneId}\":{{\"name\":\"Room {sceneId % 50}\",\"type\":\"BEDROOM\",\"id\":\"scene-{sceneId}\",\"processedSceneId\":{sceneId},\"order\":{sceneId},\"thumbnail\":\"https://img/t/{sceneId}.jpg\",\"scans\":{{");
                for (int k = 0; k < scansPerScene; k++, scanId++)
                {
                    text.Append(invariant, $"{(k > 0 ? "," : "")}\"scan{scanId}\":{{\"rawScanId\":\"raw-{scanId}\",\"image\":\"https://img/p/{scanId}.jpg\",\"photosphereId\":\"ps-{scanId}\",\"processedPhotosphereId\":{scanId},\"x\":{(scanId * 37) % 2000}.5,\"y\":{(scanId * 53) % 1500},\"z\":{f},\"rotationInDegree\":{scanId % 360}}}");
                }
                text.Append("}}");
            }
            text.Append("}}");
        }
        text.Append("},\"horizontalConnections\":{");
        for (int f = 0; f < floors; f++)
        {
            text.Append(invariant, $"{(f > 0 ? "," : "")}\"{f}\":[");
            // Links each scene to the next on its floor, so 100 scenes give 99 connections and a
            // single scene gives an empty array.
            for (int s = 0; s + 1 < scenesPerFloor; s++)
            {
                // Recomputes the running scene number: floor 1, scene 0 gives 100, whose first
                // scan is ps-1000. This must stay in step with the numbering in the loops above.
                int a = f * scenesPerFloor + s;
                text.Append(invariant, $"{(s > 0 ? "," : "")}{{\"firstProcessedSceneId\":{a},\"secondProcessedSceneId\":{a + 1},\"firstPhotosphereId\":\"ps-{a * scansPerScene}\",\"secondPhotosphereId\":\"ps-{(a + 1) * scansPerScene}\",\"x\":1,\"y\":2,\"z\":{f}}}");
            }
            text.Append(']');
        }
        text.Append("},\"portals\":[");
        for (int p = 0; p < floors * 10; p++)
        {
            // The remainder keeps the destination among the scans written, for example portal 39
            // leads to ps-3783. With no scans at all it would divide by zero.
            text.Append(invariant, $"{(p > 0 ? "," : "")}{{\"name\":\"Stairs {p}\",\"destination\":\"ps-{(p * 97) % scanId}\",\"locationRoomId\":\"scene-{p}\",\"x\":5,\"y\":5,\"z\":{p % floors}}}");
        }
        text.Append("]}");
        return text.ToString();
    }
}
