namespace Kivo.App.Onboarding;

/// <summary>Which navigation lesson the onboarding manager is teaching.</summary>
public enum OnboardingState
{
    OnboardingPending = 0,
    OnboardingGazeButtons = 1,
    OnboardingNavPoints = 2,
    OnboardingLocationSwitcher = 3,
    OnboardingComplete = 4,
}
