/*
 * Runs OnboardingManager against real UserStatistics, a fixed clock and two counting callbacks.
 * Update moves the manager along: one call picks the next due lesson, the following call begins
 * it, and when nothing is due the state becomes complete. Lessons end through UserCompletedTask or
 * NotifyScanChanged, which record the use in the statistics. The order is gaze buttons, markers,
 * location switcher, with lessons that are not due passed over.
 */
using Kivo.App.Model.Statistics;
using Kivo.App.Onboarding;

namespace Kivo.App.Tests.Onboarding;

/// <summary>The navigation lessons' order, their thresholds and what completes each, without a view.</summary>
public sealed class OnboardingManagerTests
{
    private static readonly DateTime Now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit creates a new instance for each test, so the statistics and both counters start fresh.
    /// </summary>
    private readonly UserStatistics statistics = new();
    private int saves;
    private int allUsed;

    /// <summary>
    /// A threshold of 0 means the lesson is never due, while 60 on unused statistics makes it due
    /// at once. The thresholds are set before the manager exists, and it gets the statistics
    /// through a delegate.
    /// </summary>
    private OnboardingManager NewManager(float gaze, float markers, float switcher)
    {
        statistics.HowToUseGazeButtonsOnboarding.threshold = gaze;
        statistics.HowToUseNavPointsOnboarding.threshold = markers;
        statistics.HowToUseLocationSwitcherOnboarding.threshold = switcher;
        return new OnboardingManager(() => statistics, () => Now, () => saves++, () => allUsed++);
    }

    [Fact]
    public void With_every_threshold_0_the_first_update_completes_with_no_lesson_and_later_ones_change_nothing()
    {
        OnboardingManager manager = NewManager(0, 0, 0);

        manager.Update();
        Assert.Equal(OnboardingState.OnboardingComplete, manager.State);
        Assert.Null(manager.CurrentOnboarder);

        manager.Update();
        manager.NotifyScanChanged(navigationViaLocationSwitcher: false);
        manager.Update();
        Assert.Equal(OnboardingState.OnboardingComplete, manager.State);
        // Completing without having taught anything must not report that all lessons were used.
        Assert.Equal(0, allUsed);
    }

    [Fact]
    public void A_due_lesson_is_chosen_on_one_update_and_begun_on_the_next()
    {
        OnboardingManager manager = NewManager(60, 0, 0);

        manager.Update();
        Assert.Equal(OnboardingState.OnboardingGazeButtons, manager.State);
        Assert.IsType<OnboardGazeButtons>(manager.CurrentOnboarder);
        Assert.Equal(Onboarder.Stage.Pending, manager.CurrentOnboarder!.CurrentStage);

        // The second Update turns Pending into Onboarding, and a third leaves it there, because
        // only the user's action ends a lesson.
        manager.Update();
        Assert.Equal(Onboarder.Stage.Onboarding, manager.CurrentOnboarder.CurrentStage);
        manager.Update();
        Assert.Equal(Onboarder.Stage.Onboarding, manager.CurrentOnboarder.CurrentStage);
    }

    [Fact]
    public void Each_lesson_ends_by_doing_what_it_teaches_and_the_next_due_one_follows()
    {
        OnboardingManager manager = NewManager(60, 60, 60);
        manager.Update();
        manager.Update();

        // A move is not what the gaze-button lesson teaches.
        manager.NotifyScanChanged(navigationViaLocationSwitcher: false);
        Assert.Equal(OnboardingState.OnboardingGazeButtons, manager.State);
        // Ending a lesson leaves the manager in OnboardingPending with the use counted and stamped
        // by the injected clock; the next lesson is not picked until Update runs.
        manager.UserCompletedTask();
        Assert.Equal(OnboardingState.OnboardingPending, manager.State);
        Assert.Equal(1, statistics.HowToUseGazeButtonsOnboarding.count);
        Assert.Equal(Now, (DateTime)statistics.HowToUseGazeButtonsOnboarding.lastUsedOn);

        manager.Update();
        Assert.Equal(OnboardingState.OnboardingNavPoints, manager.State);
        manager.Update();
        // A room-switcher move does not teach the markers.
        manager.NotifyScanChanged(navigationViaLocationSwitcher: true);
        Assert.Equal(OnboardingState.OnboardingNavPoints, manager.State);
        // The same notification that left the gaze lesson untouched ends this one, since the flag
        // now says the move was made with the markers.
        manager.NotifyScanChanged(navigationViaLocationSwitcher: false);

        manager.Update();
        Assert.Equal(OnboardingState.OnboardingLocationSwitcher, manager.State);
        manager.Update();
        manager.NotifyScanChanged(navigationViaLocationSwitcher: true);

        manager.Update();
        Assert.Equal(OnboardingState.OnboardingComplete, manager.State);
        // One save for each of the three finished lessons.
        Assert.Equal(3, saves);
        manager.Update();
        manager.Update();
        // The extra updates show that the callback fires once in total and is not repeated on each
        // frame after completion.
        Assert.Equal(1, allUsed);

        // The next run over the same statistics finds nothing due.
        OnboardingManager next = new(() => statistics, () => Now.AddMinutes(30), () => { }, () => { });
        // This manager shares only the statistics and has a clock 30 minutes on, so the recorded
        // uses alone keep the lessons from being due again.
        next.Update();
        Assert.Equal(OnboardingState.OnboardingComplete, next.State);
    }

    [Fact]
    public void Only_the_due_lessons_are_taught()
    {
        // The first two lessons have threshold 0, so a single Update must pass over both and pick
        // the third.
        OnboardingManager manager = NewManager(0, 0, 60);

        manager.Update();

        Assert.Equal(OnboardingState.OnboardingLocationSwitcher, manager.State);
        Assert.IsType<OnboardLocationSwitcher>(manager.CurrentOnboarder);
    }
}
