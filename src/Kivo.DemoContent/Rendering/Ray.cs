/*
 * Holds an origin and direction and works out the reciprocals once, so box tests can multiply
 * instead of divide.
 */
using System.Numerics;

namespace Kivo.DemoContent.Rendering;

/// <summary>A ray with its precomputed reciprocal direction for the slab test.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    public readonly Vector3 Inverse;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction;
        Inverse = new Vector3(1f / NonZero(direction.X), 1f / NonZero(direction.Y), 1f / NonZero(direction.Z));
    }

    public Vector3 At(float t) => Origin + Direction * t;

    /// <summary>
    /// Keeps the reciprocals finite, at most 1e9 in size, and preserves the sign of tiny negative
    /// values.
    /// </summary>
    private static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? (v < 0 ? -1e-9f : 1e-9f) : v;
}
