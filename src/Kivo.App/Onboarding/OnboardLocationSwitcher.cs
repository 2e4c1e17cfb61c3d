namespace Kivo.App.Onboarding;

/// <summary>Teaches the room switcher under the view: moving to a room through it completes the lesson.</summary>
public sealed class OnboardLocationSwitcher(OnboardingManager manager) : Onboarder(manager, s => s.HowToUseLocationSwitcherOnboarding)
{
    public override string Name => "locationSwitcher";

    public override NavOnboardingMode Mode => NavOnboardingMode.LocationSwitcher;

    public override bool CanOnboard() => Manager.SwitcherIsOnboardable();
}
