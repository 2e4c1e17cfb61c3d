using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kivo.App.Cache;
using Kivo.App.Model;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.DemoContent;
using Kivo.DemoContent.Documents;
using Kivo.Engine.Logging;

namespace Kivo.Benchmarks.Model;

/// <summary>
/// Document → model beside its anchor, <see cref="JsonDocument.Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/>
/// of the same bytes, in one run: the demo house and a generated 4000-scan document. Runs are
/// interleaved (anchor, model, anchor, …) so both meet the same machine; medians are printed, one
/// line per figure with its ratio, and the bytes allocated by one parse against the document's size.
/// Run: dotnet run -c Release --project bench/Kivo.Benchmarks -- parse [--quick]
/// </summary>
public static class ParsingScenario
{
    public static void Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        string root = Path.Join(Path.GetTempPath(), "kivo-bench-parse-" + Guid.NewGuid().ToString("N"));
        var paths = new FilePaths(root, new EngineLog());
        try
        {
            Measure(paths, "demo house", SceneConnectedDocument.Write(DemoProperties.House), quick ? 400 : 4000);
            Measure(paths, "4000 scans", Encoding.UTF8.GetBytes(LargeDocument.Build(floors: 4, scenesPerFloor: 100, scansPerScene: 10)), quick ? 40 : 400);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static void Measure(FilePaths paths, string name, byte[] document, int runs)
    {
        var anchor = new List<double>();
        var bareReader = new List<double>();
        var model = new List<double>();
        var graph = new List<double>();
        var former = new List<double>();
        var commandRoad = new List<double>();
        for (int i = 0; i < runs / 10 + 3; i++)
        {
            Anchor(document);
            Model(paths, document, withGraph: i % 2 == 0);
        }
        for (int i = 0; i < runs; i++)
        {
            anchor.Add(Time(() => Anchor(document)));
            bareReader.Add(Time(() => BareReader(document)));
            model.Add(Time(() => Model(paths, document, withGraph: false)));
            graph.Add(Time(() => Model(paths, document, withGraph: true)));
            former.Add(Time(() => FromTree(paths, (IReadOnlyDictionary<string, object?>)JsonTree.Parse(document)!)));
            commandRoad.Add(Time(() => CommandRoad(paths, document)));
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Model(paths, document, withGraph: false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Anchor(document);
        long anchorAllocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The model's own bytes: the same parse from a tree read beforehand, which the parse only reads.
        var tree = (IReadOnlyDictionary<string, object?>)JsonTree.Parse(document)!;
        FromTree(paths, tree);
        before = GC.GetAllocatedBytesForCurrentThread();
        FromTree(paths, tree);
        long modelAllocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double r = Measuring.Median(bareReader);
        double a = Measuring.Median(anchor), m = Measuring.Median(model), g = Measuring.Median(graph), f = Measuring.Median(former), c = Measuring.Median(commandRoad);
        Console.WriteLine(Line($"{name} ({document.Length / 1024.0:0} KB): JsonDocument.Parse", a, "ms", null));
        Console.WriteLine(Line($"{name}: a Utf8JsonReader pass alone (every token read, nothing built)", r, "ms", r / a));
        Console.WriteLine(Line($"{name}: document → model", m, "ms", m / a));
        Console.WriteLine(Line($"{name}: document → model + navigation graph", g, "ms", g / a));
        Console.WriteLine(Line($"{name}: the retrieval command's road (the answer made text, read in place to its error, id and version, parsed on: one pass)", c, "ms", c / a));
        Console.WriteLine(Line($"{name}: document → copied tree → model", f, "ms", f / a));
        Console.WriteLine(Line($"{name}: allocated while parsing (JsonDocument.Parse: {anchorAllocated / 1024.0:0} KB)", allocated / 1024.0, "KB", allocated / (double)document.Length));
        Console.WriteLine(Line($"{name}: of which the model's objects (the same parse from a ready tree, whose texts it reuses)", modelAllocated / 1024.0, "KB", modelAllocated / (double)document.Length));
        Console.WriteLine(Line($"{name}: allocated beyond the model's objects (its texts, and the reading)", (allocated - modelAllocated) / 1024.0, "KB", (allocated - modelAllocated) / (double)document.Length));
    }

    private static string Line(string what, double value, string unit, double? ratio) =>
        string.Create(CultureInfo.InvariantCulture, $"{what}: {value:0.###} {unit}") + (ratio is { } r ? string.Create(CultureInfo.InvariantCulture, $"  ({r:0.00}x)") : "");

    private static void Anchor(byte[] document)
    {
        using var parsed = JsonDocument.Parse(document);
        GC.KeepAlive(parsed.RootElement.ValueKind);
    }

    /// <summary>What reading the document once costs before anything is built: the floor under a one-pass parse.</summary>
    private static void BareReader(byte[] document)
    {
        var reader = new Utf8JsonReader(document, new JsonReaderOptions { MaxDepth = JsonTree.MAXIMUM_DEPTH });
        int tokens = 0;
        while (reader.Read())
        {
            tokens++;
        }
        GC.KeepAlive(tokens);
    }

    /// <summary>The document's bytes read once, straight into the model.</summary>
    private static void Model(FilePaths paths, byte[] document, bool withGraph)
    {
        Property property = PropertyDocument.Parse(document, "https://svc/properties/api/v2/bench", new PropertyParserSceneConnected(paths), new PropertyParserFloorConnected(paths), out string? error, PropertyServerError.None)
            ?? throw new InvalidOperationException("The document did not parse: " + error);
        if (withGraph)
        {
            property.EnsureNavGraphIsMade();
        }
    }

    /// <summary>
    /// As the retrieval command reads a fetched document: the answer's text made from its bytes (as the
    /// request hands it over; it is the text the command stores), the bytes read in place as far as the
    /// error, id and version, which decide whether it is taken, then parsed on from there in the same pass.
    /// </summary>
    private static void CommandRoad(FilePaths paths, byte[] document)
    {
        string text = Encoding.UTF8.GetString(document);
        using var leading = PropertyDocument.ReadLeading(text, document, out string? error) ?? throw new InvalidOperationException(error);
        if (PropertyDocument.ServerErrorOf(leading) != PropertyServerError.None || PropertyDocument.IdOf(leading) is null)
        {
            throw new InvalidOperationException("The document would not be taken.");
        }
        _ = PropertyDocument.ParseRest(leading, "https://svc/properties/api/v2/bench", new PropertyParserSceneConnected(paths), new PropertyParserFloorConnected(paths), out error)
            ?? throw new InvalidOperationException("The document did not parse: " + error);
    }

    private static void FromTree(FilePaths paths, IReadOnlyDictionary<string, object?> tree) =>
        _ = new PropertyParserSceneConnected(paths).ParseAll(tree, "https://svc/properties/api/v2/bench", PropertyServerError.None)
            ?? throw new InvalidOperationException("The document did not parse.");

    private static double Time(Action run) => Measuring.Time(run).TotalMilliseconds;
}
