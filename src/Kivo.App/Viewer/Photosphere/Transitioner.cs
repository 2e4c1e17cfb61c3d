using Kivo.App.Core;
using Kivo.Engine.Animation;
using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer.Photosphere;

/// <summary>
/// Drives the fade of a change of photosphere and the partial dimming while the property overlay
/// is open, through the two bool parameters of its animation state machine. The fade's states
/// report when they are entered and left, which is how <see cref="IsTransitioning"/> knows.
/// </summary>
public sealed class Transitioner : Component
{
    private Global Global => Global.Of(Runtime);

    public const string ANIMATOR_BOOL_FULL_FADE_INCREASING = "fullFadeIncreasing";
    public const string ANIMATOR_BOOL_PARTIAL_FADE = "partialFade";

    private readonly Dictionary<int, bool> nonIdleActiveStates = new();

    /// <summary>The transition's state machine (linked in the scene before this wakes).</summary>
    public Animator? Animator { get; set; }

    protected override void Awake()
    {
        Global.View?.Register(this);
        Global.View?.Logger?.VisibleCheckReference(Animator, "Transitioner.animator");
    }

    public void TransitionBetweenPhotospheres() => Animator?.SetBool(ANIMATOR_BOOL_FULL_FADE_INCREASING, true);

    public void OnPhotosphereChanged() => Animator?.SetBool(ANIMATOR_BOOL_FULL_FADE_INCREASING, false);

    public void TurnOnPartialFade() => Animator?.SetBool(ANIMATOR_BOOL_PARTIAL_FADE, true);

    public void TurnOffPartialFade() => Animator?.SetBool(ANIMATOR_BOOL_PARTIAL_FADE, false);

    public bool IsTransitioning()
    {
        foreach (bool active in nonIdleActiveStates.Values)
        {
            if (active)
            {
                return true;
            }
        }
        return false;
    }

    public void EnterNonIdleState(AnimatorStateInfo stateInfo) => nonIdleActiveStates[stateInfo.FullPathHash] = true;

    public void LeaveNonIdleState(AnimatorStateInfo stateInfo) => nonIdleActiveStates[stateInfo.FullPathHash] = false;
}
