/*
 * Solves the quadratic of a ray against a sphere and reports the smaller root, which is the entry
 * because origins inside are refused first.
 */
using System.Numerics;

namespace Kivo.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> local units around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float a = Vector3.Dot(direction, direction);
        float b = 2f * Vector3.Dot(origin, direction);
        float c = Vector3.Dot(origin, origin) - Radius * Radius;
        if (c <= 0f || a <= 0f)
        {
            return false; // starts inside or on the surface
        }
        float disc = b * b - 4f * a * c;
        if (disc < 0f)
        {
            return false;
        }
        // Origin (-2,0,0), direction (1,0,0), radius 0.5: b = -4, c = 3.75, disc = 1, so t = 1.5.
        t = (-b - MathF.Sqrt(disc)) / (2f * a);
        // Has length Radius, not 1; Collider.Raycast normalises it.
        normal = origin + direction * t;
        return t >= 0f;
    }
}
