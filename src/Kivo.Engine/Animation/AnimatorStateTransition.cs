namespace Kivo.Engine.Animation;

/// <summary>
/// A move from one state to another, taken when every condition holds and, with an exit time,
/// once the source state has played that far (normalized: 1 = the end of its clip). Moves are
/// immediate; fades are drawn by the clips themselves.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorStateTransition(AnimatorState destination)
    {
        Destination = destination;
    }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; private set; }

    public float ExitTime { get; private set; }

    public AnimatorStateTransition When(string parameter, bool value = true)
    {
        conditions.Add(new AnimatorCondition(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot));
        return this;
    }

    public AnimatorStateTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}
