using Kivo.Engine.Animation;

namespace Kivo.App.Viewer.Photosphere;

/// <summary>Marks the idle states of the transition; they report nothing.</summary>
public sealed class IdleStateMachineBehavior : StateMachineBehaviour
{
}
