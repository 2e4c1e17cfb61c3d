/*
 * Turns a render scene into the flat faces of a ProjectedMesh. Emit takes the scene's boxes first,
 * then the slabs, then the ground, and passes each to a helper that works out corner points and
 * calls the mesh's Quad or Triangle. Slabs and ground share one path: Without cuts a rectangular
 * hole out and Flat lays down the rectangles that remain. The class keeps no state of its own; the
 * faces gather in the mesh, which cuts them into pieces by distance from the eye, so they are
 * passed whole here.
 */
using System.Numerics;
using Kivo.DemoContent.Plans;
using Kivo.DemoContent.Rendering;

namespace Kivo.DemoContent.Mesh;

/// <summary>
/// The surfaces of a floor's render scene as flat faces: every box, roof and tree crown, the floors and ceilings
/// less their stairwells, and the ground (less the property's own footprint, whose floor slabs lie there).
/// </summary>
public static class SceneSurfaces
{
    /// <summary>How far the ground reaches beyond the buildings.</summary>
    public const float GROUND_MARGIN = 30f;

    /// <summary>
    /// Steps of 30 degrees round the crown and about 25.7 degrees (180 / 7) from pole to pole;
    /// raising either count makes crowns rounder but adds faces to each one.
    /// </summary>
    private const int SPHERE_SEGMENTS = 12;
    private const int SPHERE_RINGS = 7;

    /// <summary>
    /// Only appends to the mesh, so a second call on the same mesh adds the faces again.
    /// </summary>
    public static void Emit(PropertyPlan plan, RenderScene scene, ProjectedMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(mesh);
        foreach (SceneBox box in scene.Boxes.Boxes)
        {
            switch (box.Shape)
            {
                case Shape.Box:
                    Box(mesh, box.Min, box.Max);
                    break;
                case Shape.Sphere:
                    Sphere(mesh, box.Centre, box.Radius);
                    break;
                // Whatever is neither box nor sphere is built as a gable; Roof itself picks the
                // ridge direction.
                default:
                    Roof(mesh, box);
                    break;
            }
        }
        // Slabs and SlabHoles are matched by index: each slab needs an entry there, an empty
        // rectangle where nothing is cut.
        for (int i = 0; i < scene.Slabs.Length; i++)
        {
            Slab slab = scene.Slabs[i];
            foreach (Rect part in Without(slab.Area, scene.SlabHoles[i]))
            {
                Flat(mesh, part, slab.Y);
            }
        }
        Ground(mesh, plan);
    }

    /// <summary>The parts of <paramref name="area"/> outside <paramref name="hole"/> (an empty hole leaves it whole).</summary>
    public static IEnumerable<Rect> Without(Rect area, Rect hole)
    {
        // Clipping the hole to the area keeps the strips below inside the area, and leaves a hole
        // that misses it without width or depth.
        float hx0 = MathF.Max(hole.X0, area.X0), hx1 = MathF.Min(hole.X1, area.X1);
        float hz0 = MathF.Max(hole.Z0, area.Z0), hz1 = MathF.Min(hole.Z1, area.Z1);
        if (hx1 <= hx0 || hz1 <= hz0)
        {
            yield return area;
            yield break;
        }
        // Two strips span the full width before and behind the hole and two fill its sides, so
        // none overlap. For a 10 by 8 area with a hole at x 4 to 6, z 0 to 3, the first has no
        // depth and the others cover 50 + 12 + 12 = 74, which is 80 less the hole's 6.
        Rect[] parts =
        [
            new(area.X0, area.Z0, area.X1, hz0),
            new(area.X0, hz1, area.X1, area.Z1),
            new(area.X0, hz0, hx0, hz1),
            new(hx1, hz0, area.X1, hz1),
        ];
        foreach (Rect r in parts)
        {
            // A hole flush with an edge gives a strip of no size, which would become degenerate
            // triangles.
            if (r.Width > 1e-4f && r.Depth > 1e-4f)
            {
                yield return r;
            }
        }
    }

    private static void Ground(ProjectedMesh mesh, PropertyPlan plan)
    {
        Rect[] footprints = [.. plan.Buildings.Select(b => b.Footprint)];
        // Min and Max throw on an empty sequence; without buildings the bounds shrink to the
        // origin and the ground is a 60 by 60 square.
        float x0 = footprints.Length == 0 ? 0 : footprints.Min(f => f.X0), x1 = footprints.Length == 0 ? 0 : footprints.Max(f => f.X1);
        float z0 = footprints.Length == 0 ? 0 : footprints.Min(f => f.Z0), z1 = footprints.Length == 0 ? 0 : footprints.Max(f => f.Z1);
        var ground = new Rect(x0 - GROUND_MARGIN, z0 - GROUND_MARGIN, x1 + GROUND_MARGIN, z1 + GROUND_MARGIN);
        Building? own = plan.Buildings.FirstOrDefault(b => b.IsOwn);
        // With no own building, the reversed rectangle counts as empty in Without, so the ground
        // stays whole. Otherwise the negative inset widens the hole by OUTER_WALL on each side.
        Rect hole = own is null ? new Rect(0, 0, -1, -1) : own.Footprint.Inset(-SceneBuilder.OUTER_WALL);
        foreach (Rect part in Without(ground, hole))
        {
            Flat(mesh, part, 0f);
        }
    }

    /// <summary>
    /// The corners run round the edge, as Quad interpolates from a to d and from b to c; swapping
    /// two neighbours would twist the face.
    /// </summary>
    private static void Flat(ProjectedMesh mesh, Rect r, float y) =>
        mesh.Quad(new Vector3(r.X0, y, r.Z0), new Vector3(r.X1, y, r.Z0), new Vector3(r.X1, y, r.Z1), new Vector3(r.X0, y, r.Z1));

    /// <summary>
    /// n is the lowest corner and x the highest; the faces come in opposite pairs across z, x and
    /// y.
    /// </summary>
    private static void Box(ProjectedMesh mesh, Vector3 n, Vector3 x)
    {
        mesh.Quad(new(n.X, n.Y, n.Z), new(x.X, n.Y, n.Z), new(x.X, x.Y, n.Z), new(n.X, x.Y, n.Z));
        mesh.Quad(new(n.X, n.Y, x.Z), new(x.X, n.Y, x.Z), new(x.X, x.Y, x.Z), new(n.X, x.Y, x.Z));
        mesh.Quad(new(n.X, n.Y, n.Z), new(n.X, n.Y, x.Z), new(n.X, x.Y, x.Z), new(n.X, x.Y, n.Z));
        mesh.Quad(new(x.X, n.Y, n.Z), new(x.X, n.Y, x.Z), new(x.X, x.Y, x.Z), new(x.X, x.Y, n.Z));
        mesh.Quad(new(n.X, n.Y, n.Z), new(x.X, n.Y, n.Z), new(x.X, n.Y, x.Z), new(n.X, n.Y, x.Z));
        mesh.Quad(new(n.X, x.Y, n.Z), new(x.X, x.Y, n.Z), new(x.X, x.Y, x.Z), new(n.X, x.Y, x.Z));
    }

    /// <summary>A gable roof: its base, two slopes up to the ridge and the two triangular ends.</summary>
    private static void Roof(ProjectedMesh mesh, SceneBox b)
    {
        bool alongX = b.Shape == Shape.RidgeX;
        // (along, across, up) to world.
        Vector3 W(float along, float across, float up) => alongX ? new Vector3(along, up, across) : new Vector3(across, up, along);
        // a runs along the ridge and c across it, with the ridge at cm, halfway. A RidgeX box from
        // (0, 3, 0) to (10, 5, 6) has its ridge from (0, 5, 3) to (10, 5, 3).
        float a0 = alongX ? b.Min.X : b.Min.Z, a1 = alongX ? b.Max.X : b.Max.Z;
        float c0 = alongX ? b.Min.Z : b.Min.X, c1 = alongX ? b.Max.Z : b.Max.X;
        float cm = (c0 + c1) * 0.5f, y0 = b.Min.Y, y1 = b.Max.Y;
        mesh.Quad(W(a0, c0, y0), W(a1, c0, y0), W(a1, c1, y0), W(a0, c1, y0));
        mesh.Quad(W(a0, c0, y0), W(a1, c0, y0), W(a1, cm, y1), W(a0, cm, y1));
        mesh.Quad(W(a0, c1, y0), W(a1, c1, y0), W(a1, cm, y1), W(a0, cm, y1));
        mesh.Triangle(W(a0, c0, y0), W(a0, c1, y0), W(a0, cm, y1));
        mesh.Triangle(W(a1, c0, y0), W(a1, c1, y0), W(a1, cm, y1));
    }

    /// <summary>A crown: rings of quads between latitudes, the poles closed by triangles.</summary>
    private static void Sphere(ProjectedMesh mesh, Vector3 centre, float radius)
    {
        // Ring 0 is the bottom pole and ring SPHERE_RINGS the top. Segment 12 is a full turn and
        // lands on segment 0 again, so callers can pass s + 1 without wrapping.
        Vector3 At(int ring, int segment)
        {
            float lat = MathF.PI * ((float)ring / SPHERE_RINGS - 0.5f);
            float lon = 2f * MathF.PI * segment / SPHERE_SEGMENTS;
            return centre + (radius * new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon)));
        }
        for (int s = 0; s < SPHERE_SEGMENTS; s++)
        {
            // At a pole the segments meet in one point, so a quad there would have a side of no
            // length.
            mesh.Triangle(At(0, s), At(1, s), At(1, s + 1));
            mesh.Triangle(At(SPHERE_RINGS, s), At(SPHERE_RINGS - 1, s + 1), At(SPHERE_RINGS - 1, s));
            // Rings 1 to 6 bound five bands of quads; r stops at 5 because each band also reads
            // ring r + 1.
            for (int r = 1; r < SPHERE_RINGS - 1; r++)
            {
                mesh.Quad(At(r, s), At(r, s + 1), At(r + 1, s + 1), At(r + 1, s));
            }
        }
    }
}
