namespace Kivo.App.Onboarding;

/// <summary>The steps of the headset guide.</summary>
public enum NestoOnboardingState
{
    Start = 0,
    Unfold = 1,
    PlaceNestoOnPhone = 2,
    PlaceOnNose = 3,
}
