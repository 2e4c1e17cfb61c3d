/*
 * Smooths a 3D vector by giving each axis its own scalar damper. A caller sets a target, calls
 * Update with the elapsed seconds of each step and reads the current value. The axes share an ease
 * time but otherwise move independently.
 */
using System.Numerics;

namespace Kivo.App.Common;

/// <summary>Three non-angular critically damped smoothers sharing one ease time.</summary>
public sealed class Vector3CriticalDamper
{
    private readonly FloatCriticalDamper x;
    private readonly FloatCriticalDamper y;
    private readonly FloatCriticalDamper z;
    /// <summary>
    /// Holds the same three instances as the fields, so a loop over it changes x, y and z
    /// themselves.
    /// </summary>
    private readonly FloatCriticalDamper[] components;

    public Vector3CriticalDamper(Vector3 initialValue, float easeTime)
    {
        x = new FloatCriticalDamper(false);
        y = new FloatCriticalDamper(false);
        z = new FloatCriticalDamper(false);
        components = [x, y, z];
        x.Reset(initialValue.X);
        y.Reset(initialValue.Y);
        z.Reset(initialValue.Z);
        // Replaces the default ease time the dampers were built with; each one clamps it to 0.001
        // to 3600 seconds.
        SetEaseTime(easeTime);
    }

    public Vector3CriticalDamper(Vector3 initialValue)
        : this(initialValue, FloatCriticalDamper.DEFAULT_EASE_TIME)
    {
    }

    public Vector3CriticalDamper()
        : this(Vector3.Zero, FloatCriticalDamper.DEFAULT_EASE_TIME)
    {
    }

    /// <summary>All three components jump to <paramref name="value"/> at rest.</summary>
    public void Reset(float value)
    {
        foreach (FloatCriticalDamper c in components)
        {
            c.Reset(value);
        }
    }

    /// <summary>Jumps to <paramref name="value"/> at rest.</summary>
    public void Reset(Vector3 value)
    {
        x.Reset(value.X);
        y.Reset(value.Y);
        z.Reset(value.Z);
    }

    public Vector3 GetCurrentValue() => new(x.GetCurrentValue(), y.GetCurrentValue(), z.GetCurrentValue());

    public Vector3 GetTargetValue() => new(x.GetTargetValue(), y.GetTargetValue(), z.GetTargetValue());

    /// <summary>
    /// Velocity is kept, so a target changed in mid-motion causes no jump.
    /// </summary>
    public void SetTargetValue(Vector3 targetValue)
    {
        x.SetTargetValue(targetValue.X);
        y.SetTargetValue(targetValue.Y);
        z.SetTargetValue(targetValue.Z);
    }

    /// <summary>
    /// Any axis would do, since SetEaseTime gives all three the same value.
    /// </summary>
    public float GetEaseTime() => x.GetEaseTime();

    public void SetEaseTime(float easeTime)
    {
        foreach (FloatCriticalDamper c in components)
        {
            c.SetEaseTime(easeTime);
        }
    }

    /// <summary>
    /// The tolerance of 0.001 applies per axis, not to the distance: an offset of 0.0009 on all
    /// three counts as arrived, though its length is about 0.0016.
    /// </summary>
    public bool IsTargetValue()
    {
        foreach (FloatCriticalDamper c in components)
        {
            if (!c.IsTargetValue())
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// With ease time 1, an axis at rest at 0 with target 10 reaches about 2.63 after one step of
    /// 0.5 seconds.
    /// </summary>
    public void Update(float deltaTime)
    {
        foreach (FloatCriticalDamper c in components)
        {
            c.Update(deltaTime);
        }
    }
}
