namespace Kivo.App.Onboarding;

/// <summary>Teaches the held gaze: the card shows an example button that acts once its ring fills.</summary>
public sealed class OnboardGazeButtons(OnboardingManager manager) : Onboarder(manager, s => s.HowToUseGazeButtonsOnboarding)
{
    public override string Name => "gazeButtons";

    public override NavOnboardingMode Mode => NavOnboardingMode.GazeButton;

    public override bool CanOnboard() => true;
}
