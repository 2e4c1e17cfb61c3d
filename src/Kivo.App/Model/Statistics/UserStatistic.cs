using System.Text.Json.Serialization;
using Kivo.App.Model.Parsing;

namespace Kivo.App.Model.Statistics;

/// <summary>One onboarding lesson's usage counter and the threshold that makes the lesson due.</summary>
public sealed class UserStatistic
{
    public UserStatistic()
    {
    }

    public UserStatistic(ThresholdType thresholdType, float threshold)
    {
        this.thresholdType = thresholdType;
        this.threshold = threshold;
    }

    [JsonPropertyName("count")]
    public int count { get; set; }

    [JsonPropertyName("lastUsedOn")]
    public JsonDateTime lastUsedOn { get; set; }

    [JsonPropertyName("thresholdType")]
    public ThresholdType thresholdType { get; set; }

    /// <summary>Minutes for <see cref="ThresholdType.TimeSinceLastUsed"/>, uses for <see cref="ThresholdType.NumberOfTimesUsed"/>.</summary>
    [JsonPropertyName("threshold")]
    public float threshold { get; set; }

    /// <summary>Whether the lesson is due at <paramref name="utcNow"/> (the application's clock).</summary>
    public bool ReachedThreshold(DateTime utcNow)
    {
        if (threshold <= 0)
        {
            return false;
        }
        return thresholdType switch
        {
            ThresholdType.NumberOfTimesUsed => count >= threshold,
            ThresholdType.TimeSinceLastUsed => MinutesSinceLastUsed(utcNow) >= threshold,
            _ => true,
        };
    }

    public bool HaveTimedoutSinceLastUse(DateTime utcNow) => MinutesSinceLastUsed(utcNow) >= threshold;

    public bool HaveUsedMaxTimes() => count >= threshold;

    public void Increment(DateTime utcNow)
    {
        count++;
        lastUsedOn = utcNow;
    }

    /// <summary>Minutes, with fraction, since the last use; a lesson never used counts as exactly due.</summary>
    public double MinutesSinceLastUsed(DateTime utcNow)
    {
        if (count <= 0)
        {
            return threshold;
        }
        return (utcNow.ToUniversalTime() - ((DateTime)lastUsedOn).ToUniversalTime()).TotalMinutes;
    }
}
