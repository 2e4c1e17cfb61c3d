using System.Diagnostics;

namespace Kivo.Benchmarks;

/// <summary>What the scenarios share: timing one run and the median of several.</summary>
public static class Measuring
{
    public static TimeSpan Time(Action run)
    {
        long start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start);
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
