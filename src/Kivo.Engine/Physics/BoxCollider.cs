/*
 * Finds where a ray enters a local axis-aligned box by narrowing one parameter interval over the
 * three pairs of faces. Collider.Raycast supplies the centre-relative ray and turns the result
 * into a world hit.
 */
using System.Numerics;

namespace Kivo.Engine.Physics;

/// <summary>A box of <see cref="Size"/> local units centred on <see cref="Collider.Center"/>; a thin box stands in for a flat sprite or canvas.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        Vector3 half = Size * 0.5f;
        float tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        t = 0f;
        normal = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            float h = half[axis];
            // Parallel to this pair of faces, so there is no usable division: the origin must
            // already lie between them.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h)
                {
                    return false;
                }
                continue;
            }
            float t1 = (-h - o) / d;
            float t2 = (h - o) / d;
            // With d > 0 the ray enters by the -h face, whose outward normal is negative; the swap
            // below flips both.
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
                enterSign = sign;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }
        // A negative entry also covers a box behind the origin; the axis stays -1 when every axis
        // was skipped as parallel.
        if (enterAxis < 0 || tEnter < 0f)
        {
            return false; // starts inside
        }
        t = tEnter;
        normal = Vector3.Zero;
        normal[enterAxis] = enterSign;
        return true;
    }
}
