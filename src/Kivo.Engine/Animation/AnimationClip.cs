namespace Kivo.Engine.Animation;

/// <summary>
/// A named animation: curves that drive values (each applied through a setter given by the scene
/// builder) and events at fixed times. The clip holds no playback state; players sample it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<(AnimationCurve Curve, Action<float> Apply)> bindings = new();
    private readonly List<AnimationEvent> events = new();
    private float? length;

    public AnimationClip(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Seconds; the last key of any curve or event unless set.</summary>
    public float Length
    {
        get => length ?? Math.Max(
            bindings.Count == 0 ? 0f : bindings.Max(b => b.Curve.Duration),
            events.Count == 0 ? 0f : events.Max(e => e.Time));
        set => length = Math.Max(0f, value);
    }

    /// <summary>Playback starts again at the beginning after the end (state machines and players).</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip AddCurve(AnimationCurve curve, Action<float> apply)
    {
        bindings.Add((curve, apply));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        events.Add(new AnimationEvent(time, functionName));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Applies every curve at <paramref name="time"/> seconds.</summary>
    public void Sample(float time)
    {
        foreach ((AnimationCurve curve, Action<float> apply) in bindings)
        {
            apply(curve.Evaluate(time));
        }
    }

    /// <summary>
    /// Events passed when playback moved from <paramref name="from"/> to <paramref name="to"/>
    /// (either direction). The start point is excluded unless <paramref name="includeStart"/>,
    /// so an event is not called twice when playback stops on it.
    /// </summary>
    public IEnumerable<AnimationEvent> EventsBetween(float from, float to, bool includeStart)
    {
        foreach (AnimationEvent e in events)
        {
            bool passed = to >= from
                ? (includeStart ? e.Time >= from : e.Time > from) && e.Time <= to
                : (includeStart ? e.Time <= from : e.Time < from) && e.Time >= to;
            if (passed)
            {
                yield return e;
            }
        }
    }
}
