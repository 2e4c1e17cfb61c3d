using Kivo.App.Model.Statistics;
using Kivo.Engine.Scenes;

namespace Kivo.App.Onboarding;

/// <summary>
/// Teaches the three navigation lessons one after another while a property is viewed: gaze
/// buttons, markers, then the room switcher, each only when its statistic says it is due. The
/// due lesson is chosen once while pending and kept until the user completes it.
/// </summary>
public sealed class OnboardingManager
{
    private readonly Func<UserStatistics> statistics;
    private readonly Action lessonCompleted;
    private readonly Action allLessonsUsed;
    private readonly Onboarder onboardGazeButtons;
    private readonly Onboarder onboardNavpoints;
    private readonly Onboarder onboardLocationSwitcher;
    private bool usedOnboarding;

    /// <param name="statistics">The user statistics that say which lessons are due.</param>
    /// <param name="utcNow">The clock the statistics are read and written with.</param>
    /// <param name="lessonCompleted">Called after a lesson's use is recorded (the statistics are saved).</param>
    /// <param name="allLessonsUsed">Called once lessons were taught and none is due any more.</param>
    public OnboardingManager(Func<UserStatistics> statistics, Func<DateTime> utcNow, Action lessonCompleted, Action allLessonsUsed)
    {
        this.statistics = statistics;
        UtcNow = utcNow;
        this.lessonCompleted = lessonCompleted;
        this.allLessonsUsed = allLessonsUsed;
        onboardGazeButtons = new OnboardGazeButtons(this);
        onboardNavpoints = new OnboardNavpoints(this);
        onboardLocationSwitcher = new OnboardLocationSwitcher(this);
    }

    public OnboardingState State { get; private set; } = OnboardingState.OnboardingPending;

    public Onboarder? CurrentOnboarder { get; private set; }

    public Func<DateTime> UtcNow { get; }

    /// <summary>The card view of the property scene, while one is registered.</summary>
    public Func<NavigationOnboarding?> View { get; set; } = () => null;

    /// <summary>The marker the marker lesson points at (the navigation view's onboarding point).</summary>
    public Func<SceneObject?> OnboardingPoint { get; set; } = () => null;

    /// <summary>Whether the room switcher has rooms to teach with.</summary>
    public Func<bool> SwitcherIsOnboardable { get; set; } = () => false;

    public UserStatistics Statistics() => statistics();

    /// <summary>Once per frame while a property is viewed.</summary>
    public void Update()
    {
        if (State == OnboardingState.OnboardingComplete && usedOnboarding)
        {
            usedOnboarding = false;
            allLessonsUsed();
        }
        if (State == OnboardingState.OnboardingPending)
        {
            // The lesson chosen now begins on the next frame.
            DetermineState();
            return;
        }
        if (CurrentOnboarder is not { } onboarder)
        {
            return;
        }
        switch (onboarder.CurrentStage)
        {
            case Onboarder.Stage.Pending:
                onboarder.Begin();
                break;
            case Onboarder.Stage.Onboarding:
                onboarder.Onboard();
                break;
        }
    }

    public void NotifyCurrentOnboardComplete()
    {
        usedOnboarding = true;
        State = OnboardingState.OnboardingPending;
        lessonCompleted();
    }

    /// <summary>The example gaze button acted: the gaze-button lesson is done.</summary>
    public void UserCompletedTask() => CompleteWhenCurrent(onboardGazeButtons);

    /// <summary>
    /// The viewer moved to another capture point: through a marker that completes the marker
    /// lesson, through the room switcher the switcher lesson.
    /// </summary>
    public void NotifyScanChanged(bool navigationViaLocationSwitcher) =>
        CompleteWhenCurrent(navigationViaLocationSwitcher ? onboardLocationSwitcher : onboardNavpoints);

    private void CompleteWhenCurrent(Onboarder onboarder)
    {
        if (ReferenceEquals(CurrentOnboarder, onboarder) && onboarder.CurrentStage == Onboarder.Stage.Onboarding)
        {
            onboarder.UserCompleted();
        }
    }

    private void DetermineState()
    {
        (Onboarder onboarder, OnboardingState state)[] lessons =
        [
            (onboardGazeButtons, OnboardingState.OnboardingGazeButtons),
            (onboardNavpoints, OnboardingState.OnboardingNavPoints),
            (onboardLocationSwitcher, OnboardingState.OnboardingLocationSwitcher),
        ];
        foreach ((Onboarder onboarder, OnboardingState state) in lessons)
        {
            if (onboarder.IsRequired())
            {
                CurrentOnboarder = onboarder;
                State = state;
                return;
            }
        }
        CurrentOnboarder = null;
        State = OnboardingState.OnboardingComplete;
    }
}
