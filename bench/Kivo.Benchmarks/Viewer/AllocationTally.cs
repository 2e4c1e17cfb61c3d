/*
 * Adds up sampled allocation bytes per type name while an instance is alive. The runtime calls the
 * two overrides: the first subscribes to its event source, the second books each tick in the
 * shared dictionary, which Print then ranks.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Kivo.Benchmarks.Viewer;

/// <summary>Which types the process allocates most, sampled by the runtime every 100 KB allocated (the viewer benchmark's <c>--allocations</c>).</summary>
internal sealed class AllocationTally : EventListener
{
    /// <summary>
    /// Field initialisers run before the base constructor, which can already call the overrides;
    /// ticks arrive on the allocating threads, hence the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Allocation ticks are raised only at verbose level.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // A prefix match, since the event name can carry a version suffix.
        if (e.EventName is not null && e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) && e.Payload is { } payload)
        {
            int typeIndex = e.PayloadNames!.IndexOf("TypeName");
            int amountIndex = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = typeIndex >= 0 ? payload[typeIndex]?.ToString() ?? "?" : "?";
            long amount = amountIndex >= 0 ? Convert.ToInt64(payload[amountIndex]) : 100_000;
            int sizeIndex = e.PayloadNames.IndexOf("ObjectSize");
            int kindIndex = e.PayloadNames.IndexOf("AllocationKind");
            if (kindIndex >= 0 && Convert.ToInt32(payload[kindIndex]) == 1 && sizeIndex >= 0)
            {
                // Large objects by size and thread: the ones to find when the large-object heap grows.
                type += $" (large, {Convert.ToInt64(payload[sizeIndex])} bytes, thread {e.OSThreadId})";
            }
            // The whole amount since the last tick goes to the one type sampled, so totals are
            // estimates.
            bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
        }
    }

    public void Print(int top)
    {
        foreach ((string type, long b) in bytes.OrderByDescending(kv => kv.Value).Take(top))
        {
            // The shift rounds down: 1,500 bytes print as 1 KiB.
            Console.WriteLine($"  allocated {b >> 10,8} KiB  {type}");
        }
    }
}
