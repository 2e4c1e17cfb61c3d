using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.Engine.Scenes;

namespace Kivo.App.Onboarding;

/// <summary>
/// The four-step guide to fitting the phone into the headset, shown on the loading screen in
/// place of the tap-to-continue prompt. Each step sets the texts and buttons, then the model.
/// </summary>
public sealed class NestoOnboardingManager : Component
{
    private Global Global => Global.Of(Runtime);

    public NestoOnboardingAnimation? ModelControl { get; set; }

    public NestoOnboardingUI? UIControl { get; set; }

    public Logger? Logger { get; set; }

    /// <summary>The step shown now; none before the first frame.</summary>
    public NestoOnboardingState? State { get; private set; }

    /// <summary>Whether the guide is up.</summary>
    public bool IsShowing => UIControl is { SceneObject.ActiveInHierarchy: true };

    protected override void Awake()
    {
        Global.View?.Register(this);
        Logger?.VisibleCheckReference(ModelControl, "NestoOnboardingManager.ModelControl");
        Logger?.VisibleCheckReference(UIControl, "NestoOnboardingManager.UIControl");
    }

    protected override void Start() => SetState(NestoOnboardingState.Start);

    public void SetState(NestoOnboardingState state)
    {
        if (!Enum.IsDefined(state))
        {
            Logger?.VisibleError("Unkown OnboardingState: " + state);
            return;
        }
        UIControl?.ShowStep(state);
        ModelControl?.ShowStep(state);
        State = state;
    }

    public void Show()
    {
        ModelControl?.SceneObject.SetActive(true);
        UIControl?.SceneObject.SetActive(true);
        // The model wakes in its folded pose; the step shown sets it.
        if (State is { } state)
        {
            ModelControl?.ShowStep(state);
        }
    }

    public void Hide()
    {
        ModelControl?.SceneObject.SetActive(false);
        UIControl?.SceneObject.SetActive(false);
    }
}
