using Kivo.App.Errors;
using Kivo.Engine.Animation;
using Kivo.Engine.Scenes;

namespace Kivo.App.Onboarding;

/// <summary>
/// Drives the headset model's animation state machine for each step of the guide. The model's
/// animation calls <see cref="NestoAreOnPhone"/> when the headset reaches the phone.
/// </summary>
public sealed class NestoOnboardingAnimation : Component
{
    public const string UNFOLD = "Unfold";
    public const string ON_PHONE = "OnPhone";
    public const string HEAD_MOVE = "HeadMove";

    /// <summary>The name of the animation event fired when the headset is on the phone.</summary>
    public const string NESTO_ARE_ON_PHONE_EVENT = "NestoAreOnPhone";

    private Animator? animator;

    public NestoOnboardingUI? UINestoOnboarding { get; set; }

    public Logger? Logger { get; set; }

    public Animator? Animator => animator;

    protected override void Awake()
    {
        animator = SceneObject.GetComponent<Animator>();
        Logger?.VisibleCheckReference(UINestoOnboarding, "NestoOnboardingAnimation.UINestoOnboarding");
        Logger?.VisibleCheckReference(animator, "NestoOnboardingAnimation.animator");
        animator?.AddEventReceiver(NESTO_ARE_ON_PHONE_EVENT, NestoAreOnPhone);
    }

    public void ShowStep(NestoOnboardingState state)
    {
        if (!Enum.IsDefined(state))
        {
            Logger?.VisibleError("Unkown OnboardingState: " + state);
            return;
        }
        if (animator is null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        animator.SetBool(UNFOLD, state == NestoOnboardingState.Unfold);
        animator.SetBool(ON_PHONE, state == NestoOnboardingState.PlaceNestoOnPhone);
        animator.SetBool(HEAD_MOVE, state == NestoOnboardingState.PlaceOnNose);
    }

    public void NestoAreOnPhone() => UINestoOnboarding?.ShowHelperLine();
}
