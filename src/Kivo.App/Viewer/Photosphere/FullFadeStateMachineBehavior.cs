using Kivo.App.Core;
using Kivo.Engine.Animation;

namespace Kivo.App.Viewer.Photosphere;

/// <summary>Tells the transitioner when a state of the full fade is entered and left.</summary>
public sealed class FullFadeStateMachineBehavior : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => Global.Of(animator.Runtime).ViewerRegistry.Transitioner?.EnterNonIdleState(stateInfo);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) => Global.Of(animator.Runtime).ViewerRegistry.Transitioner?.LeaveNonIdleState(stateInfo);
}
