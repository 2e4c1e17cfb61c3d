using System.Text.Json.Nodes;
using Kivo.Engine.Scenes;

namespace Kivo.App.Onboarding;

/// <summary>
/// The onboarding as the state snapshot shows it: the navigation lesson in progress (with the head
/// direction that looks at its marker, when it has one) and the headset guide's step and buttons.
/// </summary>
public static class OnboardingDescription
{
    public static JsonObject Describe(OnboardingManager? manager, NestoOnboardingManager? guide)
    {
        Onboarder? lesson = manager?.CurrentOnboarder is { CurrentStage: Onboarder.Stage.Onboarding } current ? current : null;
        JsonArray? gaze = null;
        if (lesson is OnboardNavpoints && manager?.OnboardingPoint() is SceneObject target)
        {
            (float yaw, float pitch) = NavigationOnboarding.Angles(target.Transform.Position);
            gaze = [Math.Round(yaw, 2), Math.Round(pitch, 2)];
        }
        bool guideShown = guide is { IsShowing: true };
        return new JsonObject
        {
            ["navigation"] = new JsonObject
            {
                ["active"] = lesson is not null,
                ["lesson"] = lesson?.Name,
                ["gaze"] = gaze,
            },
            ["headset"] = new JsonObject
            {
                ["active"] = guideShown,
                ["step"] = guideShown ? guide!.State?.ToString() : null,
                ["next"] = guideShown ? NestoOnboardingUI.LabelOf(guide!.UIControl?.NextButton) : null,
                ["cancel"] = guideShown && guide!.UIControl?.CancelButton is { SceneObject.ActiveSelf: true } cancel ? NestoOnboardingUI.LabelOf(cancel) : null,
            },
        };
    }
}
