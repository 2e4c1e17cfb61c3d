using System.Numerics;
using System.Runtime.CompilerServices;
using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Rendering;

/// <summary>
/// Everything one floor's renders see, in world metres: boxes in a hierarchy, tree crowns, floor and ceiling
/// slabs, the ground, the capture-point discs drawn on this floor's level, and per-room lighting.
/// Immutable once built; shared by all threads rendering that floor.
/// </summary>
public sealed class RenderScene
{
    /// <summary>Box room code for the property's own building seen from outside (windows from its floors).</summary>
    public const int OWN_FACADE = -2;

    /// <summary>Box room code for a neighbouring building (a regular grid of windows).</summary>
    public const int NEIGHBOUR_FACADE = -3;

    public required Bvh Boxes { get; init; }
    public required Slab[] Slabs { get; init; }
    public required Rect[] SlabHoles { get; init; }

    /// <summary>Slabs grouped by height (sorted by Y): one plane distance per group and ray.</summary>
    public required (float Y, int Start, int Count)[] SlabLevels { get; init; }
    public required Surface[] Materials { get; init; }
    public required int GroundMaterial { get; init; }
    public required (Rect Area, int Material)[] Pavings { get; init; }
    public required Disc[] Discs { get; init; }
    public required float DiscLevel { get; init; }
    public required RoomShading[] Rooms { get; init; }
    public required FacadeHole[] FacadeHoles { get; init; }
    public required int Seed { get; init; }
    public Vector3 Sun { get; init; } = Vector3.Normalize(new Vector3(-0.45f, 0.72f, -0.52f));

    /// <summary>Nearest surface along the ray (Kind None when it reaches the sky).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SurfaceHit Intersect(in Ray ray, float maxT = 1e6f)
    {
        var hit = new SurfaceHit { T = maxT, Kind = HitKind.None, Room = -1 };
        // Floors, ceilings and the ground first: their distance bounds the search through the boxes.
        float dy = ray.Direction.Y;
        if (MathF.Abs(dy) > 1e-7f)
        {
            float inv = 1f / dy;
            foreach ((float y, int start, int count) in SlabLevels)
            {
                float t = (y - ray.Origin.Y) * inv;
                if (t <= 1e-4f || t >= hit.T)
                {
                    continue;
                }

                float x = ray.Origin.X + ray.Direction.X * t;
                float z = ray.Origin.Z + ray.Direction.Z * t;
                for (int i = start; i < start + count; i++)
                {
                    ref readonly Slab slab = ref Slabs[i];
                    if (!slab.Area.Contains(x, z) || SlabHoles[i].Contains(x, z))
                    {
                        continue;
                    }

                    hit.T = t;
                    hit.Kind = HitKind.Slab;
                    // Seen from its far side a slab shows plain plaster (the underside of a floor above).
                    bool frontSide = slab.IsFloor ? dy < 0 : dy > 0;
                    hit.Material = frontSide ? slab.Material : 0;
                    hit.Room = slab.Room;
                    hit.Normal = new Vector3(0, dy < 0 ? 1 : -1, 0);
                    break;
                }
            }

            if (dy < 0 && ray.Origin.Y > 0)
            {
                float t = -ray.Origin.Y / dy;
                // A slab lying on the ground wins over the ground at the same distance.
                if (t < hit.T - 1e-4f)
                {
                    hit.T = t;
                    hit.Kind = HitKind.Ground;
                    hit.Room = -1;
                    hit.Normal = Vector3.UnitY;
                    hit.Material = GroundMaterialAt(ray.Origin.X + ray.Direction.X * t, ray.Origin.Z + ray.Direction.Z * t);
                }
            }
        }
        int box = Boxes.Intersect(ray, ref hit.T);
        if (box >= 0)
        {
            ref readonly SceneBox b = ref Boxes.Boxes[box];
            hit.Kind = b.IsSphere ? HitKind.Sphere : HitKind.Box;
            hit.Material = b.Material;
            hit.Room = b.Room;
            switch (b.Shape)
            {
                case Shape.Box:
                    hit.Normal = Bvh.EntryNormal(ray, b);
                    break;
                case Shape.Sphere:
                    hit.Normal = Vector3.Normalize(ray.At(hit.T) - b.Centre);
                    break;
                default:
                    Prism.Hit(ray, b, float.MaxValue, out _, out hit.Normal);
                    // The triangular ends of a gable are walling, not roof.
                    if (MathF.Abs(b.Shape == Shape.RidgeX ? hit.Normal.X : hit.Normal.Z) > 0.99f)
                    {
                        hit.Material = b.EndMaterial;
                    }

                    break;
            }
        }
        return hit;
    }

    /// <summary>True when something stands on the straight line between the two points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Occluded(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float length = d.Length();
        var ray = new Ray(from, d / length);
        SurfaceHit hit = Intersect(ray, length);
        return hit.Kind != HitKind.None && hit.T < length - 2e-3f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int GroundMaterialAt(float x, float z)
    {
        foreach ((Rect area, int material) in Pavings)
        {
            if (area.Contains(x, z))
            {
                return material;
            }
        }

        return GroundMaterial;
    }
}
