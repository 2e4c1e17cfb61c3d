using System.Globalization;

namespace Kivo.App.Cache;

/// <summary>
/// Turns the byte counts of one loading run into a speed, a remaining time, a percentage and the texts
/// of the loading screen. Time is the frame clock, read through the function given at construction.
/// </summary>
public sealed class DownloadStatistics
{
    public readonly int DataPerDistinction = 1024;
    public readonly float SecondsPerHour = 3600;
    public readonly float SecondsPerMinute = 60;

    private readonly Func<float> now;
    private long totalBytes;
    private float timeMeasuringBegan;
    private bool hasReset;

    public DownloadStatistics(Func<float> now)
    {
        this.now = now ?? throw new ArgumentNullException(nameof(now));
    }

    public float BytesPerSecondTotalRef { get; private set; }

    public float TimeRemainingTotalRef { get; private set; }

    public float PercentageDownloaded { get; private set; }

    public long BytesRemaining { get; private set; }

    public long BytesRetrieved { get; private set; }

    /// <summary>Bytes announced for this run so far.</summary>
    public long TotalBytes => totalBytes;

    /// <summary>Adds announced bytes; the first addition after a reset starts the clock.</summary>
    public void AddToMeasurement(long bytesToDownload)
    {
        totalBytes += bytesToDownload;
        if (hasReset)
        {
            timeMeasuringBegan = now();
        }

        hasReset = false;
    }

    public void NotifyBytesDownloaded(long bytesDownloaded)
    {
        BytesRetrieved += bytesDownloaded;
        BytesRemaining = totalBytes - BytesRetrieved;
        BytesPerSecondTotalRef = BytesRetrieved / (now() - timeMeasuringBegan);
        TimeRemainingTotalRef = BytesRemaining / BytesPerSecondTotalRef;
        PercentageDownloaded = BytesRetrieved / (float)totalBytes;
        if (bytesDownloaded >= totalBytes && !hasReset)
        {
            Reset();
        }
    }

    public void Reset()
    {
        if (hasReset)
        {
            return;
        }

        BytesPerSecondTotalRef = 0;
        TimeRemainingTotalRef = 0;
        PercentageDownloaded = 0;
        BytesRemaining = 0;
        BytesRetrieved = 0;
        totalBytes = 0;
        hasReset = true;
    }

    public string GetPercentageComplete() => Format(PercentageDownloaded * 100) + "%";

    public string GetTimeRemaining()
    {
        float seconds = TimeRemainingTotalRef;
        if (seconds < 1)
        {
            return "Less than one second";
        }

        if (seconds < SecondsPerMinute)
        {
            return Format(seconds) + " secs";
        }

        if (seconds < SecondsPerHour)
        {
            return Format(seconds / SecondsPerMinute) + " mins";
        }

        return "More than an hour";
    }

    /// <summary>The speed text, or empty when the speed is at or above <paramref name="slowSpeedThreshold"/> KB/s.</summary>
    public string GetCurrentSpeed(int slowSpeedThreshold)
    {
        int kilobytes = (int)(BytesPerSecondTotalRef * 0.0009765625f);
        if (kilobytes >= slowSpeedThreshold)
        {
            return "";
        }

        if (kilobytes > DataPerDistinction)
        {
            return (kilobytes / DataPerDistinction).ToString(CultureInfo.CurrentCulture) + "MB/s";
        }

        return kilobytes.ToString(CultureInfo.CurrentCulture) + "KB/s";
    }

    public string GetCurrentDownloaded() => Part(BytesRetrieved) + " / " + Part(totalBytes);

    private string Part(long bytes)
    {
        long kilobytes = bytes / DataPerDistinction;
        return kilobytes > DataPerDistinction
            ? (kilobytes / DataPerDistinction).ToString(CultureInfo.CurrentCulture) + "MB"
            : kilobytes.ToString(CultureInfo.CurrentCulture) + "KB";
    }

    private static string Format(float value) => string.Format(CultureInfo.CurrentCulture, "{0:0.#}", value);
}
