using Kivo.App.Cache;
using Kivo.App.Model.Parsing;

namespace Kivo.App.Model.Statistics;

/// <summary>The onboarding lessons' usage, kept in the data folder between runs.</summary>
public sealed class UserStatistics
{
    public static float NestoOnboardingThreshold { get; set; }

    public static float GazeButtonOnboardingThreshold { get; set; }

    public static float NavpointsOnboardingThreshold { get; set; }

    public static float LocationSwitherOnboardingThreshold { get; set; }

    public UserStatistic HowToUseNestoOnboarding { get; set; } = new(ThresholdType.TimeSinceLastUsed, NestoOnboardingThreshold);

    public UserStatistic HowToUseGazeButtonsOnboarding { get; set; } = new(ThresholdType.TimeSinceLastUsed, GazeButtonOnboardingThreshold);

    public UserStatistic HowToUseNavPointsOnboarding { get; set; } = new(ThresholdType.TimeSinceLastUsed, NavpointsOnboardingThreshold);

    public UserStatistic HowToUseLocationSwitcherOnboarding { get; set; } = new(ThresholdType.TimeSinceLastUsed, LocationSwitherOnboardingThreshold);

    /// <summary>Thresholds stored in the file never take effect: the shared ones replace them.</summary>
    public void OverrideLoadedThresholds()
    {
        HowToUseNestoOnboarding.threshold = NestoOnboardingThreshold;
        HowToUseGazeButtonsOnboarding.threshold = GazeButtonOnboardingThreshold;
        HowToUseNavPointsOnboarding.threshold = NavpointsOnboardingThreshold;
        HowToUseLocationSwitcherOnboarding.threshold = LocationSwitherOnboardingThreshold;
    }

    /// <summary>Writes the statistics to "UserStatistics.json" in the data folder.</summary>
    /// <summary>Writes the statistics; false when the disk refused them.</summary>
    public bool Save() => JsonUtils.Save(this, FilePaths.UserStatisticsFile);

    /// <summary>
    /// The statistics of the file, with the shared thresholds, when it holds them; otherwise
    /// <paramref name="current"/> unchanged.
    /// </summary>
    public static UserStatistics LoadOrKeep(UserStatistics current)
    {
        UserStatistics? loaded = JsonUtils.Load<UserStatistics>(FilePaths.UserStatisticsFile);
        if (loaded is null)
        {
            return current;
        }
        var fresh = new UserStatistics();
        loaded.HowToUseNestoOnboarding ??= fresh.HowToUseNestoOnboarding;
        loaded.HowToUseGazeButtonsOnboarding ??= fresh.HowToUseGazeButtonsOnboarding;
        loaded.HowToUseNavPointsOnboarding ??= fresh.HowToUseNavPointsOnboarding;
        loaded.HowToUseLocationSwitcherOnboarding ??= fresh.HowToUseLocationSwitcherOnboarding;
        loaded.OverrideLoadedThresholds();
        return loaded;
    }
}
