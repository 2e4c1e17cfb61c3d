using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kivo.DemoContent.Rendering;

/// <summary>Ray against a gable roof: the convex prism cut from its bounds by two slopes meeting at the ridge.</summary>
public static class Prism
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Hit(in Ray ray, in SceneBox b, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        // Work in (along, across, up): along the ridge, across it, and height.
        bool alongX = b.Shape == Shape.RidgeX;
        float oa = alongX ? ray.Origin.X : ray.Origin.Z, da = alongX ? ray.Direction.X : ray.Direction.Z;
        float oc = alongX ? ray.Origin.Z : ray.Origin.X, dc = alongX ? ray.Direction.Z : ray.Direction.X;
        float a0 = alongX ? b.Min.X : b.Min.Z, a1 = alongX ? b.Max.X : b.Max.Z;
        float c0 = alongX ? b.Min.Z : b.Min.X, c1 = alongX ? b.Max.Z : b.Max.X;
        float half = (c1 - c0) * 0.5f, rise = b.Max.Y - b.Min.Y;

        float tIn = 0f, tOut = maxT;
        int entered = -1;
        // Planes as n · (across, up) ≤ d, plus the two ends and the bottom.
        if (!Clip(-1, 0, -a0, da, oa, 0, 0, 0, ref tIn, ref tOut, ref entered, 0))
        {
            return false;
        }

        if (!Clip(1, 0, a1, da, oa, 0, 0, 0, ref tIn, ref tOut, ref entered, 1))
        {
            return false;
        }

        if (!Clip(0, -1, -b.Min.Y, 0, 0, ray.Direction.Y, ray.Origin.Y, 1, ref tIn, ref tOut, ref entered, 2))
        {
            return false;
        }
        // Slopes: half·(y - y0) - rise·(c - c0) ≤ 0 on the near side, half·(y - y0) + rise·(c - c1) ≤ 0 on the far side.
        if (!Slope(-rise, half, rise * -c0 + half * b.Min.Y, dc, oc, ray.Direction.Y, ray.Origin.Y, ref tIn, ref tOut, ref entered, 3))
        {
            return false;
        }

        if (!Slope(rise, half, rise * c1 + half * b.Min.Y, dc, oc, ray.Direction.Y, ray.Origin.Y, ref tIn, ref tOut, ref entered, 4))
        {
            return false;
        }

        if (tIn > tOut || tIn <= 1e-4f || entered < 0)
        {
            return false;
        }

        t = tIn;
        normal = entered switch
        {
            0 => alongX ? -Vector3.UnitX : -Vector3.UnitZ,
            1 => alongX ? Vector3.UnitX : Vector3.UnitZ,
            2 => -Vector3.UnitY,
            3 => SlopeNormal(-rise, half, alongX),
            _ => SlopeNormal(rise, half, alongX),
        };
        return true;
    }

    // Plane  na·a + ny·y ≤ d  for the along axis (na) or the height (ny).
    private static bool Clip(float na, float ny, float d, float da, float oa, float dy, float oy, int useY, ref float tIn, ref float tOut, ref int entered, int id)
    {
        float denom = useY == 1 ? ny * dy : na * da;
        float dist = d - (useY == 1 ? ny * oy : na * oa);
        return Bound(denom, dist, ref tIn, ref tOut, ref entered, id);
    }

    private static bool Slope(float nc, float ny, float d, float dc, float oc, float dy, float oy, ref float tIn, ref float tOut, ref int entered, int id)
    {
        float denom = nc * dc + ny * dy;
        float dist = d - (nc * oc + ny * oy);
        return Bound(denom, dist, ref tIn, ref tOut, ref entered, id);
    }

    private static bool Bound(float denom, float dist, ref float tIn, ref float tOut, ref int entered, int id)
    {
        if (MathF.Abs(denom) < 1e-9f)
        {
            return dist >= 0;
        }

        float t = dist / denom;
        if (denom < 0)
        {
            if (t > tIn)
            {
                tIn = t;
                entered = id;
            }
        }
        else if (t < tOut)
        {
            tOut = t;
        }

        return tIn <= tOut;
    }

    private static Vector3 SlopeNormal(float nc, float ny, bool alongX)
    {
        Vector3 n = alongX ? new Vector3(0, ny, nc) : new Vector3(nc, ny, 0);
        return Vector3.Normalize(n);
    }
}
