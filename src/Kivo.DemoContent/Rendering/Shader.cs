/*
 * Shades one camera ray against a RenderScene and returns its linear colour. Trace takes the
 * nearest hit and works through the special cases in order: sky, floor disc, lamp, facade opening,
 * glass and screen each return early. The rest multiplies the albedo from Textures by Indoor light
 * if the hit belongs to a room, or by Outdoor light if not. Glass reuses Sky for its reflection.
 * The class itself holds only constant colours; geometry, lights and seed come with the scene.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Rendering;

/// <summary>Turns one camera ray into linear light: nearest surface, its material, room lights, ambient shade, sky.</summary>
public static class Shader
{
    private static readonly Vector3 Zenith = new(0.16f, 0.34f, 0.85f);
    private static readonly Vector3 Horizon = new(0.95f, 1.05f, 1.2f);
    private static readonly Vector3 CloudWhite = new(1.6f, 1.6f, 1.65f);
    private static readonly Vector3 SunColour = new(2.1f, 1.95f, 1.7f);
    private static readonly Vector3 SkyLight = new(0.45f, 0.55f, 0.75f);
    private static readonly Vector3 Ring = new(ToneMap.ToLinear(246), ToneMap.ToLinear(246), ToneMap.ToLinear(246));
    private static readonly Vector3 DarkGlass = new(0.05f, 0.07f, 0.09f);
    private static readonly Vector3 DoorWood = Surface.Rgb(92, 46, 32);

    /// <param name="pixelAngle">Angle one pixel spans, radians: how much a surface texture may show.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Trace(RenderScene scene, in Ray ray, float pixelAngle)
    {
        SurfaceHit hit = scene.Intersect(ray);
        if (hit.Kind == HitKind.None)
        {
            return Sky(scene, ray.Direction);
        }

        Vector3 p = ray.At(hit.T);
        // Discs show only on upward faces within 1 mm of DiscLevel, which rules out ceilings. They
        // return before any lighting, so their colour is the same in a dark room as in a bright
        // one.
        if (hit.Kind is HitKind.Slab or HitKind.Ground && MathF.Abs(p.Y - scene.DiscLevel) < 1e-3f && hit.Normal.Y > 0)
        {
            foreach (ref readonly Disc disc in scene.Discs.AsSpan())
            {
                float dx = p.X - disc.X, dz = p.Z - disc.Z;
                float r2 = dx * dx + dz * dz;
                if (r2 < CapturePoint.DISC_RADIUS * CapturePoint.DISC_RADIUS)
                {
                    return r2 < CapturePoint.DISC_CENTRE_RADIUS * CapturePoint.DISC_CENTRE_RADIUS ? disc.Centre : Ring;
                }
            }
        }

        ref readonly Surface material = ref scene.Materials[hit.Material];
        Vector3 n = hit.Normal;
        if (material.Kind == SurfaceKind.Lamp)
        {
            return material.Colour;
        }

        // A facade hit carries a code in Room instead of a room index. Its openings are worked out
        // from the hit point, before the wall's own material is used.
        if (hit.Room == RenderScene.OWN_FACADE || hit.Room == RenderScene.NEIGHBOUR_FACADE)
        {
            int hole = FacadeHoleAt(scene, hit.Room, p, n);
            if (hole == 2)
            {
                return Glass(scene, ray.Direction, n);
            }

            if (hole == 1)
            {
                return DoorWood * Outdoor(scene, p, n);
            }
        }
        if (material.Kind == SurfaceKind.Glass)
        {
            return Glass(scene, ray.Direction, n);
        }

        RoomShading? room = hit.Room >= 0 ? scene.Rooms[hit.Room] : null;
        float height = room is null ? p.Y : p.Y - room.FloorY;
        // Pixel width on the surface is distance times angle, stretched by the slant: 5 m, 0.001
        // rad and a cosine of 0.5 give 0.01 m. The 0.2 caps the stretch at five times and avoids
        // dividing by zero at grazing angles.
        float footprint = hit.T * pixelAngle / MathF.Max(MathF.Abs(Vector3.Dot(ray.Direction, n)), 0.2f);
        Vector3 albedo = Textures.Albedo(material, p, n, height, footprint, scene.Seed);
        if (material.Kind == SurfaceKind.Screen)
        {
            return albedo + new Vector3(0.02f);
        }

        Vector3 light = room is null ? Outdoor(scene, p, n) : Indoor(scene, room, p, n);
        return albedo * light;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Indoor(RenderScene scene, RoomShading room, Vector3 p, Vector3 n)
    {
        Vector3 total = room.Ambient * AmbientOcclusion(scene, room, p, n);
        // Lifted 2 mm off the surface so that shadow rays do not start on the face itself.
        Vector3 start = p + n * 2e-3f;
        foreach (ref readonly SceneLight light in room.Lights.AsSpan())
        {
            Vector3 l = light.Position - p;
            float d2 = l.LengthSquared();
            float d = MathF.Sqrt(d2);
            Vector3 dir = l / d;
            float ndl = Vector3.Dot(n, dir);
            if (ndl <= 0)
            {
                continue;
            }

            float w = 1f;
            if (light.Axis != Vector3.Zero)
            {
                // Axis points into the room and dir towards the light, so the negated dot product
                // is the cosine off the window's axis. Points behind the window get nothing; the
                // others are remapped to between 0.35 and 1, so 0.5 becomes 0.675.
                w = -Vector3.Dot(dir, light.Axis);
                if (w <= 0)
                {
                    continue;
                }

                w = 0.35f + 0.65f * w;
            }
            // Only lamps cast furniture shadows; window light is broad enough to leave them soft.
            if (light.Axis == Vector3.Zero && Shadowed(scene, room, start, light.Position))
            {
                continue;
            }

            // The added 0.35 keeps the falloff finite close to a light; at 1 m the divisor is
            // 1.35.
            total += light.Colour * (ndl * w / (d2 + 0.35f));
        }
        return total;
    }

    /// <summary>
    /// Tests just the bounds of the boxes listed in room.Furniture; nothing else blocks a lamp. The
    /// list holds indices into scene.Boxes.Boxes, so it must match that order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Shadowed(RenderScene scene, RoomShading room, Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float length = d.Length();
        var ray = new Ray(from, d / length);
        ReadOnlySpan<SceneBox> boxes = scene.Boxes.Boxes;
        foreach (int i in room.Furniture)
        {
            if (Bvh.Slab(ray, boxes[i].Min, boxes[i].Max, length, out float t) && t > 1e-4f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Soft darkening towards the room's corners, edges and under and around furniture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float AmbientOcclusion(RenderScene scene, RoomShading room, Vector3 p, Vector3 n)
    {
        float ao = 1f;
        // Each call passes the distance to one room plane and the dot product of its inward normal
        // with n. The factors multiply, so a corner gets darker than an edge.
        ao *= Plane(p.X - room.InnerMin.X, n.X);
        ao *= Plane(room.InnerMax.X - p.X, -n.X);
        ao *= Plane(p.Z - room.InnerMin.Z, n.Z);
        ao *= Plane(room.InnerMax.Z - p.Z, -n.Z);
        ao *= Plane(p.Y - room.InnerMin.Y, n.Y);
        ao *= Plane(room.InnerMax.Y - p.Y, -n.Y);
        if (n.Y > 0.5f)
        {
            ReadOnlySpan<SceneBox> boxes = scene.Boxes.Boxes;
            foreach (int i in room.Furniture)
            {
                ref readonly SceneBox b = ref boxes[i];
                // Skips boxes hanging more than 0.3 m above the point, and boxes that rise less
                // than 2 cm above it, so a table top does not darken itself.
                if (b.Min.Y > p.Y + 0.3f || b.Max.Y < p.Y + 0.02f)
                {
                    continue;
                }

                // The horizontal gap is 0 within the box's outline, where the factor below is 0.5.
                // It is about 0.73 at 0.1 m, and from 0.6 m the box has no effect.
                float dx = MathF.Max(MathF.Max(b.Min.X - p.X, p.X - b.Max.X), 0f);
                float dz = MathF.Max(MathF.Max(b.Min.Z - p.Z, p.Z - b.Max.Z), 0f);
                float d2 = dx * dx + dz * dz;
                if (d2 < 0.36f)
                {
                    ao *= 1f - 0.5f * MathF.Exp(-MathF.Sqrt(d2) * 6f);
                }
            }
        }
        return ao;
    }

    // Distance d from a room plane whose inward normal has dot product `facing` with the surface normal.
    private static float Plane(float d, float facing)
    {
        if (facing > 0.5f || d < -0.05f || d > 1.6f)
        {
            return 1f;
        }

        // Gives 0.58 on the plane and about 0.79 at 0.2 m. The plane a surface lies on has already
        // returned 1, because it faces the same way.
        return 1f - 0.42f * MathF.Exp(-MathF.Max(d, 0f) * 3.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Outdoor(RenderScene scene, Vector3 p, Vector3 n)
    {
        // Sky light depends on tilt: factor 1 for a face looking up, 0.62 for a wall, 0.24 for one
        // looking down.
        Vector3 ambient = SkyLight * (0.62f + 0.38f * n.Y);
        float ns = Vector3.Dot(n, scene.Sun);
        if (ns <= 0)
        {
            return ambient;
        }

        var ray = new Ray(p + n * 2e-3f, scene.Sun);
        if (scene.Boxes.Occluded(ray, 200f))
        {
            return ambient;
        }

        return ambient + SunColour * ns;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Glass(RenderScene scene, Vector3 d, Vector3 n)
    {
        // Mirrors the view direction about n and looks up only the sky, without tracing the scene
        // again.
        Vector3 r = d - 2 * Vector3.Dot(d, n) * n;
        return DarkGlass + Sky(scene, r) * 0.32f;
    }

    /// <summary>0: wall; 1: a door; 2: a window, on a facade box at p.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int FacadeHoleAt(RenderScene scene, int code, Vector3 p, Vector3 n)
    {
        if (MathF.Abs(n.Y) > 0.5f)
        {
            return 0;
        }

        bool alongX = MathF.Abs(n.Z) > 0.5f;
        float along = alongX ? p.X : p.Z;
        if (code == RenderScene.NEIGHBOUR_FACADE)
        {
            // Neighbour windows repeat in each storey and 1.7 m bay. A position of 4.2 m lies 0.8
            // m into its bay, so it can be glass; Floor makes negative positions wrap the same
            // way.
            float storey = p.Y / FloorPlan.STOREY_HEIGHT;
            float fy = (storey - MathF.Floor(storey)) * FloorPlan.STOREY_HEIGHT;
            float bay = along / 1.7f;
            float fx = (bay - MathF.Floor(bay)) * 1.7f;
            return fy > 0.9f && fy < 2.2f && fx > 0.4f && fx < 1.3f ? 2 : 0;
        }
        foreach (ref readonly FacadeHole h in scene.FacadeHoles.AsSpan())
        {
            if (h.AlongX != alongX)
            {
                continue;
            }

            float line = alongX ? p.Z : p.X;
            if (MathF.Abs(line - h.Line) > 0.35f)
            {
                continue;
            }

            if (along >= h.From && along <= h.To && p.Y >= h.Bottom && p.Y <= h.Top)
            {
                // Glazing bars split windows and glazed doors into panes.
                float mid = (h.From + h.To) * 0.5f;
                // Bars are 6 cm wide, and returning 0 gives them the facade's own material. In a
                // window from 0.9 m to 2.2 m the level bar sits at about 1.71 m.
                if (!h.IsDoor && (MathF.Abs(along - mid) < 0.03f || MathF.Abs(p.Y - (h.Bottom + (h.Top - h.Bottom) * 0.62f)) < 0.03f))
                {
                    return 0;
                }

                return h.IsDoor ? 1 : 2;
            }
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Sky(RenderScene scene, Vector3 d)
    {
        if (d.Y < 0)
        {
            return Horizon * 0.8f;
        }

        float y = d.Y;
        var sky = Vector3.Lerp(Horizon, Zenith, MathF.Pow(y, 0.5f));
        // Projects the direction onto a flat cloud layer, so clouds crowd together towards the
        // horizon. The 0.12 limits the scale to about 8.3 at y = 0.
        float k = 1f / (y + 0.12f);
        float cloud = Noise.Fbm(d.X * k * 1.6f, d.Z * k * 1.6f, scene.Seed + 61);
        float cover = Smooth(0.52f, 0.78f, cloud) * Smooth(0.0f, 0.12f, y);
        sky = Vector3.Lerp(sky, CloudWhite * (0.85f + 0.15f * cloud), cover * 0.85f);
        // Clamped because both powers are even, so a negative cosine would brighten the sky facing
        // away from the sun. Power 900 draws the small disc, power 12 the wide glow.
        float sun = MathF.Max(Vector3.Dot(d, scene.Sun), 0f);
        return sky + SunColour * (MathF.Pow(sun, 900f) * 12f + MathF.Pow(sun, 12f) * 0.25f);
    }

    /// <summary>
    /// Smoothstep from 0 at a to 1 at b, which must differ; a quarter of the way gives about 0.16.
    /// </summary>
    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
