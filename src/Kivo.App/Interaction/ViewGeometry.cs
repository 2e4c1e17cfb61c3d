using System.Drawing;
using System.Numerics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.App.Interaction;

/// <summary>
/// Where a world point lies for the viewer: the head direction that puts the reticle on it
/// (yaw clockwise from +z seen from above, pitch positive up), and where it is drawn in the
/// window, as fractions from the top-left corner. In the stereo view that is the left eye's half,
/// through the lens pre-distortion.
/// </summary>
public static class ViewGeometry
{
    public static Vector2 LookAngles(Vector3 eye, Vector3 target)
    {
        Vector3 d = target - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180f / MathF.PI;
        return new Vector2(MathUtil.WrapDegrees(yaw), pitch);
    }

    /// <summary>The window fraction (from the top-left) where <paramref name="world"/> is drawn, or null when it is not on screen.</summary>
    public static Vector2? WindowPoint(EngineRuntime runtime, Camera camera, Vector3 world)
    {
        int width = Math.Max(1, runtime.Input.ScreenWidth);
        int height = Math.Max(1, runtime.Input.ScreenHeight);
        if (runtime.Services.Find<XRDevice>() is { IsStereo: true } xr)
        {
            StereoLayout layout = xr.Layout(width, height);
            CameraView eye = layout.EyeView(StereoEye.Left, camera.Transform.Position, camera.Transform.Rotation, camera.NearClipPlane, camera.FarClipPlane);
            var local = Vector3.Transform(world - eye.Position, Quaternion.Inverse(eye.Rotation));
            if (local.Z <= 1e-4f)
            {
                return null;
            }
            Vector2? px = layout.Eye(StereoEye.Left).WindowPx(new Vector2(local.X / local.Z, local.Y / local.Z));
            return px is Vector2 p ? new Vector2(p.X / width, p.Y / height) : null;
        }
        CameraView view = camera.View with { PixelWidth = width, PixelHeight = height };
        Vector3 s = view.WorldToScreenPoint(world);
        if (s.Z <= 0f || s.X < 0f || s.X > width || s.Y < 0f || s.Y > height)
        {
            return null;
        }
        return new Vector2(s.X / width, 1f - (s.Y / height));
    }

    /// <summary>The window rectangle (fractions from the top-left) around the drawn corners and edge midpoints; null unless all of them are on screen.</summary>
    public static RectangleF? WindowRect(EngineRuntime runtime, Camera camera, IReadOnlyList<Vector3> corners)
    {
        float minX = float.MaxValue;
        float minY = float.MaxValue;
        float maxX = float.MinValue;
        float maxY = float.MinValue;
        for (int i = 0; i < corners.Count; i++)
        {
            // The lens bends straight edges, so the midpoints bound the drawn shape too.
            foreach (Vector3 p in new[] { corners[i], (corners[i] + corners[(i + 1) % corners.Count]) * 0.5f })
            {
                if (WindowPoint(runtime, camera, p) is not { } w)
                {
                    return null;
                }
                minX = Math.Min(minX, w.X);
                minY = Math.Min(minY, w.Y);
                maxX = Math.Max(maxX, w.X);
                maxY = Math.Max(maxY, w.Y);
            }
        }
        return new RectangleF(minX, minY, maxX - minX, maxY - minY);
    }
}
