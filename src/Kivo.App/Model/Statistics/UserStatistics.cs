using Kivo.App.Model.Parsing;

namespace Kivo.App.Model.Statistics;

/// <summary>The onboarding lessons' usage, kept in the data folder between runs.</summary>
public sealed class UserStatistics
{
    // The lessons' thresholds: fixed for the application, nothing configures them.
    public const float NestoOnboardingThreshold = 0f;

    public const float GazeButtonOnboardingThreshold = 0f;

    public const float NavpointsOnboardingThreshold = 0f;

    public const float LocationSwitherOnboardingThreshold = 0f;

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

    /// <summary>Writes the statistics to <paramref name="path"/> ("UserStatistics.json" in the data folder).</summary>
    public void Save(string path) => JsonUtils.Save(this, path);

    /// <summary>
    /// The statistics of the file, with the shared thresholds, when it holds them; otherwise
    /// <paramref name="current"/> unchanged.
    /// </summary>
    public static UserStatistics LoadOrKeep(string path, UserStatistics current)
    {
        UserStatistics? loaded = JsonUtils.Load<UserStatistics>(path);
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
