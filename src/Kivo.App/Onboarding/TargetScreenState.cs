namespace Kivo.App.Onboarding;

/// <summary>Where the card's world target is seen: not set, just set, outside or inside the safe frame.</summary>
public enum TargetScreenState
{
    NotSet = 0,
    Set = 1,
    Offscreen = 2,
    Onscreen = 3,
}
