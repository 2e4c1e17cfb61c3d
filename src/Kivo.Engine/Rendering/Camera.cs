using System.Numerics;
using Kivo.Engine.Physics;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Rendering;

/// <summary>
/// A view into the world from this object's pose, looking along its forward (+z). Screen
/// points are pixels from the lower-left corner of the viewport the camera fills, with the depth
/// in front of the camera. In mono that is the window; in stereo it is an eye's texture, seen
/// from between the eyes with the viewer profile's field of view (the mean of the two eyes).
/// </summary>
public sealed class Camera : Component
{
    private float? aspectOverride;

    /// <summary>Vertical field of view in degrees (mono; stereo eyes take theirs from the viewer profile).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.05f;

    public float FarClipPlane { get; set; } = 1000f;

    public int PixelWidth => Stereo()?.EyeTextureWidth ?? Math.Max(1, Runtime.Input.ScreenWidth);

    public int PixelHeight => Stereo()?.EyeTextureHeight ?? Math.Max(1, Runtime.Input.ScreenHeight);

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? (float)PixelWidth / PixelHeight;
        set => aspectOverride = value;
    }

    public Vector3 Forward => Transform.Forward;

    /// <summary>The camera's world rotation.</summary>
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The view as drawn in mono (and as projected by <see cref="WorldToScreenPoint"/>).</summary>
    public CameraView View
    {
        get
        {
            if (Stereo() is { } l)
            {
                float side = (l.TanOuter + l.TanInner) * 0.5f;
                return new CameraView(Transform.Position, Transform.Rotation, side, side, l.TanDown, l.TanUp, NearClipPlane, FarClipPlane, PixelWidth, PixelHeight);
            }
            return CameraView.Symmetric(Transform.Position, Transform.Rotation, FieldOfView, Aspect, NearClipPlane, FarClipPlane, PixelWidth, PixelHeight);
        }
    }

    /// <summary>The aspect follows the viewport again (after a switch between portrait, landscape and VR).</summary>
    public void ResetAspect() => aspectOverride = null;

    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreenPoint(world);

    /// <summary>0..1 from the lower-left corner, with the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen) => View.ScreenPointToRay(screen);

    /// <summary>The gaze ray: from the camera straight along its forward direction.</summary>
    public Ray CentreRay => new(Transform.Position, Forward);

    private StereoFrustum? Stereo() => Runtime.Services.Find<IStereoView>()?.Frustum(Runtime.Input.ScreenWidth, Runtime.Input.ScreenHeight);

    protected override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);

    protected override void OnDestroy() => RenderWorld.Of(Runtime).Remove(this);
}
