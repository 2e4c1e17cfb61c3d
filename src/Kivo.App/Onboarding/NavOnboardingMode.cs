namespace Kivo.App.Onboarding;

/// <summary>What the navigation onboarding card is showing.</summary>
public enum NavOnboardingMode
{
    Off = 0,
    GazeButton = 1,
    NavPoint = 2,
    LocationSwitcher = 3,
}
