namespace Kivo.App.Core;

/// <summary>
/// The deployment's thresholds of the onboarding lessons, in minutes since the lesson was last
/// used: a lesson never used is due at once, a used one again once that long has passed. 0 (or
/// no value) never calls for the lesson.
/// </summary>
public sealed record OnboardingThresholds
{
    /// <summary>A year: the embedded demo teaches each lesson to a new user once.</summary>
    public const float DEMO_MINUTES = 365f * 24f * 60f;

    public static OnboardingThresholds Demo { get; } = new()
    {
        Headset = DEMO_MINUTES,
        GazeButtons = DEMO_MINUTES,
        NavPoints = DEMO_MINUTES,
        LocationSwitcher = DEMO_MINUTES,
    };

    /// <summary>The headset guide on the loading screen.</summary>
    public float Headset { get; init; }

    public float GazeButtons { get; init; }

    public float NavPoints { get; init; }

    public float LocationSwitcher { get; init; }
}
