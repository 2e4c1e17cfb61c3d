/*
 * Checks the figures and texts that DownloadStatistics gives for a running download, with a clock
 * the tests set by hand. The statistics read the field now through a lambda, so moving it between
 * AddToMeasurement and NotifyBytesDownloaded fixes the elapsed time exactly. Started prepares a
 * measurement at second zero; the last test drives the calls itself to show when the clock starts.
 */
using Kivo.App.Cache;

namespace Kivo.App.Tests.Cache;

public sealed class DownloadStatisticsTests
{
    private float now;

    /// <summary>
    /// The lambda reads the field at each call, so a test can advance time after this returns.
    /// </summary>
    private DownloadStatistics Started(long total)
    {
        var statistics = new DownloadStatistics(() => now);
        statistics.Reset();
        statistics.AddToMeasurement(total);
        return statistics;
    }

    [Theory]
    [InlineData(0.5f, "Less than one second")]
    [InlineData(59.5f, "59.5 secs")]
    [InlineData(60f, "1 mins")]
    [InlineData(90f, "1.5 mins")]
    [InlineData(3600f, "More than an hour")]
    public void Remaining_time_reads_in_the_largest_fitting_unit(float secondsRemaining, string expected)
    {
        // 1000 bytes retrieved in 1 s leaves secondsRemaining × 1000 bytes.
        DownloadStatistics statistics = Started(1000 + (long)(secondsRemaining * 1000));
        // For the 59.5 case the total is 60,500 bytes: 1000 arrive in one second, and the other
        // 59,500 at that rate take 59.5 seconds.
        now = 1;
        statistics.NotifyBytesDownloaded(1000);
        Assert.Equal(expected, statistics.GetTimeRemaining());
    }

    [Theory]
    [InlineData(150 * 1024, 100, "")]
    [InlineData(80 * 1024, 100, "80KB/s")]
    [InlineData(3 * 1024 * 1024, 100000, "3MB/s")]
    public void Speed_is_shown_only_below_the_slow_threshold(long bytesPerSecond, int threshold, string expected)
    {
        // Ten seconds' worth is announced, so one second's worth does not complete the download
        // and reset the figures.
        DownloadStatistics statistics = Started(bytesPerSecond * 10);
        now = 1;
        statistics.NotifyBytesDownloaded(bytesPerSecond);
        Assert.Equal(expected, statistics.GetCurrentSpeed(threshold));
    }

    /// <summary>
    /// 1,048,576 bytes are exactly 1024 KB and stay in kilobytes; 1,049,600 bytes are 1025 KB and
    /// switch.
    /// </summary>
    [Theory]
    [InlineData(1_048_576, 2_200_000, "1024KB / 2MB")]
    [InlineData(1_049_600, 2_200_000, "1MB / 2MB")]
    public void Downloaded_text_switches_to_megabytes_above_1024_kilobytes(long retrieved, long total, string expected)
    {
        DownloadStatistics statistics = Started(total);
        now = 2;
        statistics.NotifyBytesDownloaded(retrieved);
        Assert.Equal(expected, statistics.GetCurrentDownloaded());
        Assert.Equal(((float)retrieved / total * 100).ToString("0.#") + "%", statistics.GetPercentageComplete());
    }

    [Fact]
    public void The_clock_starts_at_the_first_measurement_after_a_reset_and_a_call_covering_everything_resets()
    {
        var statistics = new DownloadStatistics(() => now);
        statistics.Reset();
        now = 10;
        statistics.AddToMeasurement(4000);
        // 1000 bytes over the two seconds since the measurement give 500 per second; counting from
        // the reset at second 0 would give about 83.
        now = 12;
        statistics.NotifyBytesDownloaded(1000);
        Assert.Equal(500f, statistics.BytesPerSecondTotalRef);
        Assert.Equal(3000, statistics.BytesRemaining);
        Assert.Equal(0.25f, statistics.PercentageDownloaded);

        // 4000 bytes cover the whole announced total, so the counters go back to zero and do not
        // show a finished download.
        statistics.NotifyBytesDownloaded(4000);
        Assert.Equal(0, statistics.BytesRetrieved);
        Assert.Equal(0, statistics.TotalBytes);
    }
}
