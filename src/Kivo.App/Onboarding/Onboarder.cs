using Kivo.App.Model.Statistics;

namespace Kivo.App.Onboarding;

/// <summary>
/// One navigation lesson. It is due when its user statistic has reached its threshold; once the
/// user has done what it teaches, the statistic records the use (so the lesson rests until its
/// threshold comes round again) and the manager moves on to the next due lesson.
/// </summary>
public abstract class Onboarder
{
    public enum Stage
    {
        Pending = 0,
        Onboarding = 1,
        Complete = 2,
    }

    protected Onboarder(OnboardingManager manager, Func<UserStatistics, UserStatistic> statistic)
    {
        Manager = manager;
        this.statistic = statistic;
    }

    private readonly Func<UserStatistics, UserStatistic> statistic;

    public OnboardingManager Manager { get; }

    public Stage CurrentStage { get; protected set; } = Stage.Pending;

    /// <summary>The lesson's name in the state snapshot.</summary>
    public abstract string Name { get; }

    /// <summary>The navigation mode the card shows this lesson in.</summary>
    public abstract NavOnboardingMode Mode { get; }

    public virtual bool IsRequired() => Statistic.ReachedThreshold(Manager.UtcNow());

    public abstract bool CanOnboard();

    public virtual void Onboard() => Manager.View()?.Onboard();

    public virtual void Begin()
    {
        Manager.View()?.Setup(this, WorldTarget());
        CurrentStage = Stage.Onboarding;
        Onboard();
    }

    /// <summary>The scene object the card points at, or none.</summary>
    protected virtual Kivo.Engine.Scenes.SceneObject? WorldTarget() => null;

    /// <summary>The user did what the lesson teaches: the use is recorded and the next lesson follows.</summary>
    public void UserCompleted()
    {
        if (CurrentStage == Stage.Complete)
        {
            return;
        }
        CurrentStage = Stage.Complete;
        Statistic.Increment(Manager.UtcNow());
        Manager.View()?.HideAllOnboarding();
        Manager.NotifyCurrentOnboardComplete();
    }

    private UserStatistic Statistic => statistic(Manager.Statistics());
}
