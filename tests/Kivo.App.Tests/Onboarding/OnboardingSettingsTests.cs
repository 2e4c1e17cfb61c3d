/*
 * Follows lesson thresholds from a settings file in a temporary folder through DeploymentSettings
 * into the user statistics, and checks when the loading context wants the headset message. The
 * first test loads settings, assigns them to the shared TestApp.Current and asks the statistics
 * which lessons are due. The second starts a full app and sets up a viewer profile and a view
 * count. Both touch that shared state, so the class belongs to the serial collection.
 */
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Model.Statistics;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Onboarding;

/// <summary>Where the lessons' thresholds come from, and what the companion-app check means on the desktop.</summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class OnboardingSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kivo-onboarding-settings-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_thresholds_come_from_the_settings_file_and_the_embedded_demo_fills_them_only_when_unset()
    {
        // The folder is still empty here, so loading gives null thresholds, and only then does the
        // demo set step in.
        var none = DeploymentSettings.Load(folder, out _);
        Assert.Null(none.OnboardingThresholds);
        Assert.Equal(OnboardingThresholds.Demo, none.WithDemoOnboarding().OnboardingThresholds);

        File.WriteAllText(Path.Join(folder, DeploymentSettings.FileName), """{ "onboardingThresholds": { "headset": 0, "navPoints": 90 } }""");
        var set = DeploymentSettings.Load(folder, out string? problem);
        Assert.Null(problem);
        // The demo set replaces a missing section as a whole and is not merged into a present one:
        // headset is an explicit 0, the unnamed lessons keep their defaults, and only navPoints
        // has 90.
        Assert.Equal(new OnboardingThresholds { NavPoints = 90 }, set.WithDemoOnboarding().OnboardingThresholds);

        TestApp.Current.Settings.Deployment = set;
        UserStatistics statistics = TestApp.Current.Model.UserStatistics;
        DateTime now = TestApp.Current.Model.UtcNow();
        Assert.False(statistics.HowToUseNestoOnboarding.ReachedThreshold(now));
        Assert.False(statistics.HowToUseGazeButtonsOnboarding.ReachedThreshold(now));
        Assert.True(statistics.HowToUseNavPointsOnboarding.ReachedThreshold(now));

        // A deployment that sets nothing calls for no lesson.
        TestApp.Current.Settings.Deployment = none;
        // The statistics are read from the model again so that they reflect the deployment just
        // assigned.
        Assert.False(TestApp.Current.Model.UserStatistics.HowToUseNavPointsOnboarding.ReachedThreshold(now));
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    public void The_headset_message_is_wanted_on_the_first_viewing_when_a_viewer_profile_was_set_up(bool profile, int views, bool wanted)
    {
        using var app = AppHarness.Start();
        if (profile)
        {
            // The app has already started, so the check must notice a profile that appears later.
            // Three arbitrary bytes are enough, because it is the file's presence that counts
            // here.
            string cardboard = Path.Join(app.Runtime.Folders.ExternalStoragePath, ApplicationSettings.Resources.CardboardDirectory);
            Directory.CreateDirectory(cardboard);
            File.WriteAllBytes(Path.Join(cardboard, ApplicationSettings.Resources.NestoParametersFilename), [1, 2, 3]);
        }
        for (int i = 0; i < views; i++)
        {
            TestApp.Current.Settings.IncrementPropertyViewCount();
        }

        // Both conditions are needed: a profile with 0 views gives true, while one view or a
        // missing profile gives false.
        Assert.Equal(wanted, app.Manager.AttemptToGetContext<LoadingContext>(ContextType.LoadingContext)!.ShouldOnboard());
        Assert.Equal(profile, TestApp.Current.Settings.PreinstalledAndroidApps.CardboardInstalled);
        Assert.False(TestApp.Current.Settings.PreinstalledAndroidApps.DaydreamInstalled);
    }
}
