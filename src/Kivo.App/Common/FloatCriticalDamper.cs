namespace Kivo.App.Common;

/// <summary>
/// A critically damped smoother of one value: it approaches its target as fast as it can without
/// overshooting. Angular dampers take the short way round. No allocation after construction.
/// </summary>
public sealed class FloatCriticalDamper
{
    public const float DEFAULT_EASE_TIME = 1.0f;
    public const float EPSILON = 0.001f;
    public const float COEFFICIENT_1 = 0.48f;
    public const float COEFFICIENT_2 = 0.235f;
    public const float MINIMUM_EASE_TIME = 0.001f;
    public const float MAXIMUM_EASE_TIME = 3600.0f;

    private readonly bool isAngular;
    private float easeTime;
    private float velocity;
    private float currentValue;
    private float targetValue;

    public FloatCriticalDamper(float initialValue, float easeTime, bool isAngular)
    {
        this.isAngular = isAngular;
        SetEaseTime(easeTime);
        currentValue = initialValue;
        targetValue = initialValue;
    }

    public FloatCriticalDamper(float initialValue, bool isAngular)
        : this(initialValue, DEFAULT_EASE_TIME, isAngular)
    {
    }

    public FloatCriticalDamper(bool isAngular)
        : this(0f, DEFAULT_EASE_TIME, isAngular)
    {
    }

    /// <summary>Jumps to <paramref name="value"/> at rest (not wrapped, even when angular).</summary>
    public void Reset(float value)
    {
        currentValue = value;
        targetValue = value;
        velocity = 0f;
    }

    public float GetCurrentValue() => currentValue;

    public float GetTargetValue() => targetValue;

    public float GetEaseTime() => easeTime;

    public float Velocity => velocity;

    public void SetEaseTime(float easeTime) => this.easeTime = Math.Clamp(easeTime, MINIMUM_EASE_TIME, MAXIMUM_EASE_TIME);

    public void SetTargetValue(float targetValue)
    {
        this.targetValue = targetValue;
        if (!isAngular)
        {
            return;
        }
        this.targetValue = targetValue.ClampToSigned180DegreeRange();
        EnsureDeltaAngleBetweenCurrentAndTargetIsLessThan180Degrees();
    }

    /// <summary>Moves the current angle to its equivalent of the other sign when the target is more than half a turn away.</summary>
    public void EnsureDeltaAngleBetweenCurrentAndTargetIsLessThan180Degrees()
    {
        if (MathF.Abs(targetValue - currentValue) > 180f)
        {
            currentValue = currentValue.ClampToSigned180DegreeRange().GetEquivalentAngleWithOppositeSign();
        }
    }

    public bool IsTargetValue() => MathF.Abs(currentValue - targetValue) < EPSILON;

    /// <summary>One smoothing step of <paramref name="deltaTime"/> seconds (a cubic approximation of the exact decay).</summary>
    public void Update(float deltaTime)
    {
        float omega = 2f / easeTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + (COEFFICIENT_1 * x * x) + (COEFFICIENT_2 * x * x * x));
        float change = currentValue - targetValue;
        float temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        currentValue = targetValue + ((change + temp) * decay);
    }
}
