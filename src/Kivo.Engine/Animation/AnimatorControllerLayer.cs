namespace Kivo.Engine.Animation;

/// <summary>One state machine of a controller; layers run side by side (a full fade and a partial fade, say).</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> states = new();

    internal AnimatorControllerLayer(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }

    public int Index { get; }

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (states.Any(s => s.Name == name))
        {
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        }
        var state = new AnimatorState(this, name, clip);
        states.Add(state);
        DefaultState ??= state;
        return state;
    }

}
