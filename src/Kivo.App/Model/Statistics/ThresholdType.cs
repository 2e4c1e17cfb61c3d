namespace Kivo.App.Model.Statistics;

/// <summary>What a lesson's threshold counts.</summary>
public enum ThresholdType
{
    /// <summary>Minutes since the lesson was last used.</summary>
    TimeSinceLastUsed = 0,

    /// <summary>Number of times the lesson was used.</summary>
    NumberOfTimesUsed = 1,
}
