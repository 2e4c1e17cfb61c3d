/*
 * Collects frame durations and works out median, 95th percentile, longest and frame rate afresh
 * from the list at each read, giving zeros when it is empty.
 */
namespace Kivo.Benchmarks.Rendering;

/// <summary>Frame durations in milliseconds and their summary.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> ms = new();

    public void Add(double milliseconds) => ms.Add(milliseconds);

    public void AddRange(FrameTimes other) => ms.AddRange(other.ms);

    public int Count => ms.Count;

    public double Median => Percentile(0.5);

    public double P95 => Percentile(0.95);

    public double Max => ms.Count == 0 ? 0 : ms.Max();

    public double Fps => Median <= 0 ? 0 : 1000.0 / Median;

    private double Percentile(double p)
    {
        if (ms.Count == 0)
        {
            return 0;
        }
        var sorted = ms.OrderBy(x => x).ToList();
        // Takes the nearest rank without interpolating: of 300 values, 0.95 × 299 = 284.05 picks
        // index 284 in the sorted copy.
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    public override string ToString() => $"median {Median,7:F2} ms ({Fps,6:F0} fps)  p95 {P95,7:F2} ms  longest {Max,7:F2} ms  over {Count} frames";
}
