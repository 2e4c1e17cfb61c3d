/*
 * Evaluates keyframed values: the constructor fixes the keys in time order, and Evaluate clamps
 * outside their range, then finds the two keys around the time and blends them as Interpolation
 * says.
 */
namespace Kivo.Engine.Animation;

/// <summary>
/// A value over time given by keys; before the first key it holds the first value, after the
/// last key the last value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }
        // The search in Evaluate and Duration rely on ascending times. The sort is stable, so keys
        // with equal times keep the order given, and it copies, leaving the caller's array
        // untouched.
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Time of the last key.</summary>
    public float Duration => keys[^1].Time;

    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue) =>
        new(CurveInterpolation.Linear, new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    public static AnimationCurve EaseInOut(float startTime, float startValue, float endTime, float endValue) =>
        new(CurveInterpolation.Smooth, new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    public static AnimationCurve Constant(float value) => new(CurveInterpolation.Constant, new Keyframe(0f, value));

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }
        int next = 1;
        // Stops at the first key at or after the time; the check against the last key above keeps
        // the index in range.
        while (keys[next].Time < time)
        {
            next++;
        }
        Keyframe a = keys[next - 1];
        Keyframe b = keys[next];
        float span = b.Time - a.Time;
        float t = span <= 0f ? 1f : (time - a.Time) / span;
        switch (Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Smooth:
                // Eases each span separately, with zero slope at both its keys: t = 0.25 becomes
                // 0.0625 * 2.5 = 0.15625.
                t = t * t * (3f - 2f * t);
                break;
        }
        return a.Value + (b.Value - a.Value) * t;
    }
}
