/*
 * Defines one node of a layer's state machine, created by AnimatorControllerLayer.AddState and
 * then filled with behaviours and transitions. Animator reads it while running but keeps the
 * playback position in its own LayerRun, so animators sharing a controller share this object.
 */
namespace Kivo.Engine.Animation;

/// <summary>A state of a layer: an optional clip, a playback speed, behaviours and outgoing transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<StateMachineBehaviour> behaviours = new();
    private readonly List<AnimatorStateTransition> transitions = new();

    internal AnimatorState(AnimatorControllerLayer layer, string name, AnimationClip? clip)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        FullPath = layer.Name + "." + name;
        // AnimatorStateInfo.IsName compares against this hash, so "Layer.State" matches as well as
        // the bare name.
        FullPathHash = Animator.StringToHash(FullPath);
        ShortNameHash = Animator.StringToHash(name);
    }

    public AnimatorControllerLayer Layer { get; }

    public string Name { get; }

    /// <summary>"Layer.State".</summary>
    public string FullPath { get; }

    public int FullPathHash { get; }

    public int ShortNameHash { get; }

    public AnimationClip? Clip { get; }

    /// <summary>
    /// Multiplied by Animator.Speed; at zero or below, Animator.NextExitTime returns null, so
    /// frames are not split at exit times.
    /// </summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<StateMachineBehaviour> Behaviours => behaviours;

    /// <summary>
    /// Order is priority: Animator.TryTransition takes the first one that passes its tests.
    /// </summary>
    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    public AnimatorState AddBehaviour(StateMachineBehaviour behaviour)
    {
        behaviours.Add(behaviour);
        return this;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        if (!ReferenceEquals(destination.Layer, Layer))
        {
            throw new ArgumentException($"State '{destination.FullPath}' is in another layer than '{FullPath}'.", nameof(destination));
        }
        // Until When or AfterExitTime is called on it, this transition passes at the first check.
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }
}
