using System.Numerics;
using Kivo.Engine.Physics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.App.Mesh;

/// <summary>
/// Builds one capture point as the mesh viewer expects it: an object named by the point's id, its "ViewPoint"
/// at the eye, the "WayPoint" under it lying on the floor over the point's disc (a ring the gaze can rest on),
/// and the "TotalModel" that shows the property seen from there.
/// </summary>
public static class CapturePointParts
{
    /// <summary>Radius of the waypoint's gaze target, metres.</summary>
    public const float WaypointRadius = 0.3f;

    public static SceneObject Create(SceneObject parent, string id, Vector3 viewPoint, Vector3 wayPoint, Sprite ring)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject point = parent.CreateChild(id);
        SceneObject view = point.CreateChild("ViewPoint");
        view.Transform.Position = viewPoint;
        SceneObject marker = view.CreateChild("WayPoint");
        marker.Transform.Position = wayPoint;
        // Flat on the floor, facing up.
        marker.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        marker.AddComponent<SphereCollider>().Radius = WaypointRadius;
        marker.AddComponent<GazeTarget>();
        marker.AddComponent<WayPoint>();
        SpriteRenderer sprite = marker.AddComponent<SpriteRenderer>();
        sprite.Material = new Material("wayPoint");
        sprite.Sprite = ring;
        sprite.PixelsPerUnit = ring.Rect.Width / (2f * WaypointRadius);
        marker.AddComponent<WayPointFill>();
        point.CreateChild("TotalModel").AddComponent<MeshRenderer>();
        return point;
    }

    /// <summary>A white ring with a soft dark rim, for the waypoints.</summary>
    public static Sprite Ring()
    {
        const int size = 64;
        byte[] px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - (size / 2f), dy = y + 0.5f - (size / 2f);
                float r = MathF.Sqrt((dx * dx) + (dy * dy)) / (size / 2f);
                int o = ((y * size) + x) * 4;
                bool ring = r is > 0.62f and <= 0.9f;
                bool rim = r is > 0.9f and <= 1f;
                byte v = ring ? (byte)255 : (byte)30;
                px[o] = v;
                px[o + 1] = v;
                px[o + 2] = v;
                px[o + 3] = ring ? (byte)240 : rim ? (byte)160 : r <= 0.62f ? (byte)70 : (byte)0;
            }
        }
        return new Sprite(new Texture(size, size, px, "waypoint-ring"));
    }
}
