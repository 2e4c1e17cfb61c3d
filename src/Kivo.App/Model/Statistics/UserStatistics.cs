using Kivo.App.Cache;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.Engine.Logging;

namespace Kivo.App.Model.Statistics;

/// <summary>The onboarding lessons' usage, kept in the data folder between runs.</summary>
public sealed class UserStatistics
{
    public UserStatistic HowToUseNestoOnboarding { get; set; } = new(ThresholdType.TimeSinceLastUsed, 0f);

    public UserStatistic HowToUseGazeButtonsOnboarding { get; set; } = new(ThresholdType.TimeSinceLastUsed, 0f);

    public UserStatistic HowToUseNavPointsOnboarding { get; set; } = new(ThresholdType.TimeSinceLastUsed, 0f);

    public UserStatistic HowToUseLocationSwitcherOnboarding { get; set; } = new(ThresholdType.TimeSinceLastUsed, 0f);

    /// <summary>
    /// Thresholds stored in the file never take effect: the application's (its deployment's, in
    /// minutes) replace them.
    /// </summary>
    public void OverrideLoadedThresholds(float headset, float gazeButtons, float navPoints, float locationSwitcher)
    {
        HowToUseNestoOnboarding.threshold = headset;
        HowToUseGazeButtonsOnboarding.threshold = gazeButtons;
        HowToUseNavPointsOnboarding.threshold = navPoints;
        HowToUseLocationSwitcherOnboarding.threshold = locationSwitcher;
    }

    /// <summary>Writes the statistics to <paramref name="path"/> ("UserStatistics.json" in the data folder); false when the disk refused them.</summary>
    public bool Save(string path, DiskWriteStatus writes) => JsonUtils.Save(this, path, writes);

    /// <summary>
    /// The statistics of the file (its thresholds still to be overridden) when it holds them; otherwise
    /// <paramref name="current"/> unchanged.
    /// </summary>
    public static UserStatistics LoadOrKeep(string path, UserStatistics current, EngineLog log)
    {
        UserStatistics? loaded = JsonUtils.Load<UserStatistics>(path, log);
        if (loaded is null)
        {
            return current;
        }
        var fresh = new UserStatistics();
        loaded.HowToUseNestoOnboarding ??= fresh.HowToUseNestoOnboarding;
        loaded.HowToUseGazeButtonsOnboarding ??= fresh.HowToUseGazeButtonsOnboarding;
        loaded.HowToUseNavPointsOnboarding ??= fresh.HowToUseNavPointsOnboarding;
        loaded.HowToUseLocationSwitcherOnboarding ??= fresh.HowToUseLocationSwitcherOnboarding;
        return loaded;
    }
}
