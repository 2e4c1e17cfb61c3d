/*
 * Estimates which types a document parse allocates by sampling runtime events. Run parses the same
 * bytes repeatedly while an AllocationTicks listener counts ticks by type name, then scales the 15
 * largest counts to KB a parse. Counting is switched on only around the measured loop, and the
 * counts sit in a dictionary guarded by its own lock.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;
using Kivo.App.Cache;
using Kivo.App.Model;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.Engine.Logging;

namespace Kivo.Benchmarks.Model;

/// <summary>
/// Where the bytes of a parse of the 4000-scan document go, by type: the runtime's allocation
/// ticks (one about every 100 KB allocated, naming the type that crossed it) over many parses,
/// so the figures are estimates. Run: dotnet run -c Release --project bench/Kivo.Benchmarks -- parse-types
/// </summary>
public static class ParseAllocationsByType
{
    private const int PARSES = 200;
    /// <summary>
    /// One tick stands for about 100 KB, so over 200 parses each tick adds 0.5 KB a parse: 30 ticks
    /// print as 15 KB.
    /// </summary>
    private const double KB_PER_TICK = 100;

    public static void Run()
    {
        byte[] document = Encoding.UTF8.GetBytes(LargeDocument.Build(floors: 4, scenesPerFloor: 100, scansPerScene: 10));
        string root = Path.Join(Path.GetTempPath(), "kivo-bench-types-" + Guid.NewGuid().ToString("N"));
        var paths = new FilePaths(root, new EngineLog());
        try
        {
            using (var ticks = new AllocationTicks())
            {
                // An unmeasured first parse keeps one-time start-up allocations out of the counts.
                Parse(paths, document);
                ticks.Counting = true;
                for (int i = 0; i < PARSES; i++)
                {
                    Parse(paths, document);
                }
                ticks.Counting = false;
                foreach ((string type, int count) in ticks.Snapshot().OrderByDescending(p => p.Value).Take(15))
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"4000 scans: about {count * KB_PER_TICK / PARSES:0} KB a parse: {type}"));
                }
            }
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static void Parse(FilePaths paths, byte[] document)
    {
        // New parsers are made for each parse, so their own allocations are part of the figures.
        _ = PropertyDocument.Parse(document, "https://svc/properties/api/v2/bench", new PropertyParserSceneConnected(paths), new PropertyParserFloorConnected(paths), out string? error, PropertyServerError.None)
            ?? throw new InvalidOperationException("The document did not parse: " + error);
    }

    /// <summary>The runtime's GC allocation-tick events, counted by type name while <see cref="Counting"/>.</summary>
    private sealed class AllocationTicks : EventListener
    {
        private readonly Dictionary<string, int> byType = [];

        public volatile bool Counting;

        public Dictionary<string, int> Snapshot()
        {
            lock (byType)
            {
                return new Dictionary<string, int>(byType);
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // Allocation ticks are verbose events under the runtime's GC keyword, 0x1; a lower
                // level would leave the counts empty.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The prefix match accepts names with a version suffix. Threads are not told apart, so
            // whatever the process allocates while Counting is set can be counted.
            if (!Counting || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
            {
                return;
            }
            // The field is found by name because its position can differ between event versions; a
            // missing value is counted under "?".
            string type = e.Payload?[e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?";
            lock (byType)
            {
                byType[type] = byType.GetValueOrDefault(type) + 1;
            }
        }
    }
}
