/*
 * Drives the guide's screen one step at a time: ShowStep swaps the visible text, drops the old
 * button actions and attaches those of the new step. A click does not call ShowStep here; GoTo
 * passes the wanted step to the manager, while leaving and finishing go through two callbacks.
 * Texts, buttons and the helper line may be null and are then skipped. Some captions and
 * visibility carry over from the step shown before.
 */
using Kivo.App.Errors;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Onboarding;

/// <summary>
/// The headset guide's texts and buttons: each step shows its own text and rewires the two
/// buttons, which move between steps, leave for the lobby or finish loading.
/// </summary>
public sealed class NestoOnboardingUI : Component
{
    public TextLabel? OnboardingText0 { get; set; }

    public TextLabel? OnboardingText1 { get; set; }

    public TextLabel? OnboardingText2 { get; set; }

    public TextLabel? OnboardingText3 { get; set; }

    public Button? NextButton { get; set; }

    public Button? CancelButton { get; set; }

    public SceneObject? HelperLine { get; set; }

    /// <summary>The guide the buttons move (the one the view registry holds).</summary>
    public Func<NestoOnboardingManager?> Manager { get; set; } = () => null;

    /// <summary>The button functions: to the lobby, and the loading screen's tap.</summary>
    public Action CancelOnboarding { get; set; } = () => { };

    public Action OnLoadingCompleteScreenTapped { get; set; } = () => { };

    public Logger? Logger { get; set; }

    /// <summary>The step shown now.</summary>
    public NestoOnboardingState? Step { get; private set; }

    protected override void Awake()
    {
        Logger?.VisibleCheckReference(NextButton, "NestoOnboardingUI.NextButton");
        Logger?.VisibleCheckReference(CancelButton, "NestoOnboardingUI.CancelButton");
        Logger?.VisibleCheckReference(HelperLine, "NestoOnboardingUI.HelperLine");
    }

    public void ShowStep(NestoOnboardingState state)
    {
        // Guards the array index below: a value such as 4 would run past the four texts. Returning
        // here leaves the shown step and its button actions untouched.
        if (!Enum.IsDefined(state))
        {
            Logger?.VisibleError("Unkown OnboardingState: " + state);
            return;
        }
        // The order must follow the enum's numbers, since the state is the index: PlaceOnNose = 3
        // picks OnboardingText3.
        TextLabel?[] texts = [OnboardingText0, OnboardingText1, OnboardingText2, OnboardingText3];
        foreach (TextLabel? text in texts)
        {
            text?.SceneObject.SetActive(false);
        }
        texts[(int)state]?.SceneObject.SetActive(true);
        // OnNext and OnCancel add with +=, so without this clearing one click would also run the
        // actions of earlier steps.
        NextButton?.RemoveAllListeners();
        CancelButton?.RemoveAllListeners();
        switch (state)
        {
            case NestoOnboardingState.Start:
                HelperLine?.SetActive(false);
                OnNext(() => GoTo(NestoOnboardingState.Unfold));
                CancelButton?.SceneObject.SetActive(false);
                break;
            case NestoOnboardingState.Unfold:
                HelperLine?.SetActive(false);
                OnNext(() => GoTo(NestoOnboardingState.PlaceNestoOnPhone));
                SetLabel(CancelButton, "Cancel");
                CancelButton?.SceneObject.SetActive(true);
                // The lambda reads the property at click time, so a callback assigned after this
                // step was shown still takes effect.
                OnCancel(() => CancelOnboarding());
                break;
            case NestoOnboardingState.PlaceNestoOnPhone:
                SetLabel(NextButton, "Next");
                OnNext(() => GoTo(NestoOnboardingState.PlaceOnNose));
                SetLabel(CancelButton, "Previous");
                OnCancel(() => GoTo(NestoOnboardingState.Unfold));
                break;
            case NestoOnboardingState.PlaceOnNose:
                HelperLine?.SetActive(false);
                SetLabel(NextButton, "Start");
                OnNext(() => OnLoadingCompleteScreenTapped());
                // Caption and visibility of the cancel button are not set here; "Previous" carries
                // over from PlaceNestoOnPhone.
                OnCancel(() => GoTo(NestoOnboardingState.PlaceNestoOnPhone));
                break;
        }
        Step = state;
    }

    /// <summary>
    /// The line stays until Start, Unfold or PlaceOnNose is shown; PlaceNestoOnPhone leaves it as
    /// it is.
    /// </summary>
    public void ShowHelperLine() => HelperLine?.SetActive(true);

    /// <summary>The caption of a guide button.</summary>
    public static string LabelOf(Button? button) => button?.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)?.Text ?? "";

    private void GoTo(NestoOnboardingState state) => Manager()?.SetState(state);

    private void OnNext(Action action)
    {
        if (NextButton is not null)
        {
            NextButton.OnClick += action;
        }
    }

    private void OnCancel(Action action)
    {
        if (CancelButton is not null)
        {
            CancelButton.OnClick += action;
        }
    }

    private static void SetLabel(Button? button, string label)
    {
        // Inactive children count too, because Unfold sets the caption before it reactivates the
        // button that Start had hidden.
        if (button?.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true) is { } text)
        {
            text.Text = label;
        }
    }
}
