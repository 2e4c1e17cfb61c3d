using Kivo.Engine.Scenes;

namespace Kivo.App.Onboarding;

/// <summary>Teaches the markers: the card stands by the navigation view's onboarding marker; walking through any marker completes it.</summary>
public sealed class OnboardNavpoints(OnboardingManager manager) : Onboarder(manager, s => s.HowToUseNavPointsOnboarding)
{
    public override string Name => "navPoints";

    public override NavOnboardingMode Mode => NavOnboardingMode.NavPoint;

    public override bool CanOnboard() => Manager.OnboardingPoint() is not null;

    protected override SceneObject? WorldTarget() => Manager.OnboardingPoint();
}
