/*
 * Checks when a lesson's usage statistic reaches its threshold and how the statistics survive a
 * round trip through their JSON file. The threshold tests pass the fixed time Now into Increment
 * and ReachedThreshold, so they don't depend on the real clock. The file tests first create a
 * TestDataFolder, then write through its paths or the application's model and read the result
 * back. A failed save or load must come back as a result, not as an exception.
 */
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Model.Statistics;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Model.Statistics;

public sealed class UserStatisticsTests
{
    private static readonly DateTime Now = new(2026, 12, 23, 6, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_zero_threshold_is_never_reached()
    {
        // After one use a plain "count >= threshold" would hold for 0, so zero has to be excluded
        // explicitly. Statistics that have just been created behave the same way.
        var statistic = new UserStatistic(ThresholdType.NumberOfTimesUsed, 0);
        statistic.Increment(Now);
        Assert.False(statistic.ReachedThreshold(Now));
        Assert.False(new UserStatistics().HowToUseNestoOnboarding.ReachedThreshold(Now));
    }

    [Fact]
    public void A_use_count_threshold_is_reached_after_that_many_uses()
    {
        // With a threshold of 2, a count of 1 falls short and a count of 2 is enough.
        var statistic = new UserStatistic(ThresholdType.NumberOfTimesUsed, 2);
        statistic.Increment(Now);
        Assert.False(statistic.ReachedThreshold(Now));
        statistic.Increment(Now);
        Assert.True(statistic.ReachedThreshold(Now));
        Assert.Equal(Now, (DateTime)statistic.lastUsedOn);
    }

    /// <summary>
    /// The limit is inclusive: 59.9 minutes is too early and 60 is due. With no uses the loop never
    /// runs, so there is no last use to measure from, and the lesson is due at once.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 59.9, false)]
    [InlineData(1, 60, true)]
    public void A_time_threshold_counts_minutes_since_the_last_use_and_a_never_used_lesson_is_due(int uses, double minutesAgo, bool reached)
    {
        var statistic = new UserStatistic(ThresholdType.TimeSinceLastUsed, 60);
        for (int i = 0; i < uses; i++)
        {
            statistic.Increment(Now.AddMinutes(-minutesAgo));
        }
        Assert.Equal(reached, statistic.ReachedThreshold(Now));
    }

    [Fact]
    public void A_write_the_disk_refuses_is_reported_as_not_saved_and_the_run_goes_on()
    {
        using var data = new TestDataFolder();
        GlobalModel model = TestApp.Current.Model;
        // This first save shows that the path is writable, so the later refusal comes from the
        // folder alone.
        Assert.True(model.SaveUserStatistics());
        File.Delete(TestApp.Current.Paths.UserStatisticsFile);
        // A folder in the file's place refuses the replacement as a full disk would refuse the write.
        Directory.CreateDirectory(TestApp.Current.Paths.UserStatisticsFile);

        Assert.False(model.SaveUserStatistics());
        // A refused save leaves what stood at the path in place.
        Assert.True(Directory.Exists(TestApp.Current.Paths.UserStatisticsFile));
    }

    [Fact]
    public void The_file_keeps_uses_and_dates_but_its_thresholds_give_way_to_the_shared_ones()
    {
        using var data = new TestDataFolder();
        var statistics = new UserStatistics();
        statistics.HowToUseNavPointsOnboarding.Increment(Now);
        // 42 goes into the file on purpose, so that the load below can show it being replaced.
        statistics.HowToUseNavPointsOnboarding.threshold = 42;
        statistics.Save(data.Paths.UserStatisticsFile, TestApp.Current.DiskWrites);

        string text = File.ReadAllText(data.Paths.UserStatisticsFile);
        // The order of the keys is part of the file format being checked, not only their presence.
        Assert.True(text.IndexOf("\"count\"", StringComparison.Ordinal) < text.IndexOf("\"lastUsedOn\"", StringComparison.Ordinal));
        Assert.True(text.IndexOf("\"thresholdType\"", StringComparison.Ordinal) < text.IndexOf("\"threshold\":", StringComparison.Ordinal));
        // The date is stored as a Windows file time number in UTC, which brings back exactly the
        // same instant on loading.
        Assert.Contains("\"FileTimeUtc\": " + Now.ToFileTimeUtc(), text, StringComparison.Ordinal);
        Assert.Contains("\"HowToUseLocationSwitcherOnboarding\"", text, StringComparison.Ordinal);

        // The application's model reads the file and gives it the deployment's thresholds (none set: 0).
        Assert.True(TestApp.Current.Model.LoadUserStatistics());
        UserStatistics loaded = TestApp.Current.Model.UserStatistics;
        Assert.Equal(1, loaded.HowToUseNavPointsOnboarding.count);
        Assert.Equal(Now, (DateTime)loaded.HowToUseNavPointsOnboarding.lastUsedOn);
        Assert.Equal(0f, loaded.HowToUseNavPointsOnboarding.threshold);
    }

    /// <summary>
    /// The cases are a value of the wrong type inside a lesson, valid JSON of another shape, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"HowToUseNestoOnboarding\": { \"count\": \"many\" } }")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_file_that_is_not_the_statistics_leaves_the_current_ones(string content)
    {
        using var data = new TestDataFolder();
        File.WriteAllText(data.Paths.UserStatisticsFile, content);
        var current = new UserStatistics();
        // Assert.Same demands the very instance passed in, so a bad file must not lead to a fresh
        // or half-filled object.
        Assert.Same(current, UserStatistics.LoadOrKeep(TestApp.Current.Paths.UserStatisticsFile, current, TestApp.Current.Runtime.Log));
    }

    [Fact]
    public void A_file_missing_a_lesson_fills_it_afresh()
    {
        using var data = new TestDataFolder();
        // One lesson is null and the others are absent. Both forms must end as usable objects, so
        // callers can reach a lesson without a null check.
        File.WriteAllText(data.Paths.UserStatisticsFile, "{ \"HowToUseNestoOnboarding\": null }");
        var loaded = UserStatistics.LoadOrKeep(data.Paths.UserStatisticsFile, new UserStatistics(), data.Paths.Log);
        Assert.NotNull(loaded.HowToUseNestoOnboarding);
        Assert.NotNull(loaded.HowToUseGazeButtonsOnboarding);
    }
}
