using System.Drawing;
using System.Numerics;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.XR;

/// <summary>
/// How a viewer profile lays the two eyes on the screen: each eye fills its half of the window,
/// its frustum comes from the profile's field of view (the right eye mirrors the left), its
/// position sits half the inter-lens distance to its side, and the half is drawn pre-distorted
/// so that the profile's full field of view just reaches the half's outer edge.
/// </summary>
public sealed class StereoLayout
{
    public StereoLayout(CardboardDeviceParams profile, int screenWidth, int screenHeight, float eyeTextureScale)
    {
        Profile = profile;
        RequestedWidth = screenWidth;
        RequestedHeight = screenHeight;
        EyeTextureScale = eyeTextureScale;
        ScreenWidth = Math.Max(2, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        float s = Math.Clamp(eyeTextureScale, 0.1f, 4f);
        EyeTextureWidth = Math.Max(1, (int)MathF.Round(ScreenWidth / 2 * s));
        EyeTextureHeight = Math.Max(1, (int)MathF.Round(ScreenHeight * s));
        IReadOnlyList<float> fov = profile.LeftEyeFieldOfViewAngles;
        TanOuter = MathF.Tan(fov[0] * MathF.PI / 180f);
        TanInner = MathF.Tan(fov[1] * MathF.PI / 180f);
        TanDown = MathF.Tan(fov[2] * MathF.PI / 180f);
        TanUp = MathF.Tan(fov[3] * MathF.PI / 180f);
        float widest = MathF.Max(MathF.Max(TanOuter, TanInner), MathF.Max(TanDown, TanUp));
        float halfWidth = ScreenWidth / 2f;
        // Distorted tangent units per pixel: the widest undistorted angle lands on the half's outer edge.
        DistortedExtentX = LensDistortion.Distort(widest, profile.DistortionCoefficients);
        DistortedExtentY = DistortedExtentX * ScreenHeight / halfWidth;
    }

    public CardboardDeviceParams Profile { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public float EyeTextureScale { get; }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public int EyeTextureWidth { get; }

    public int EyeTextureHeight { get; }

    /// <summary>Tangents of the left eye's left (outer), right (inner), down and up half-angles.</summary>
    public float TanOuter { get; }

    public float TanInner { get; }

    public float TanDown { get; }

    public float TanUp { get; }

    /// <summary>Distorted tangent at the edge of an eye's half, horizontally and vertically (from its centre).</summary>
    public float DistortedExtentX { get; }

    public float DistortedExtentY { get; }

    /// <summary>The window rectangle of an eye, in pixels from the top-left.</summary>
    public Rectangle EyeRect(StereoEye eye) =>
        eye == StereoEye.Left
            ? new Rectangle(0, 0, ScreenWidth / 2, ScreenHeight)
            : new Rectangle(ScreenWidth / 2, 0, ScreenWidth - ScreenWidth / 2, ScreenHeight);

    /// <summary>The eye's view from a head at <paramref name="headPosition"/> turned by <paramref name="headRotation"/>.</summary>
    public CameraView EyeView(StereoEye eye, Vector3 headPosition, Quaternion headRotation, float near, float far)
    {
        float side = eye == StereoEye.Left ? -1f : 1f;
        Vector3 offset = Vector3.Transform(new Vector3(side * Profile.InterLensDistance * 0.5f, 0f, 0f), headRotation);
        float left = eye == StereoEye.Left ? TanOuter : TanInner;
        float right = eye == StereoEye.Left ? TanInner : TanOuter;
        return new CameraView(headPosition + offset, headRotation, left, right, TanDown, TanUp, near, far, EyeTextureWidth, EyeTextureHeight);
    }

    /// <summary>
    /// Where the eye texture is sampled for a point of the eye's half (0..1 across it, from the
    /// lower-left): the lens's pre-distortion. Null outside the eye's field of view (drawn black).
    /// </summary>
    public Vector2? EyeTextureCoordinate(StereoEye eye, Vector2 halfPoint)
    {
        var p = new Vector2((halfPoint.X * 2f - 1f) * DistortedExtentX, (halfPoint.Y * 2f - 1f) * DistortedExtentY);
        float rs = p.Length();
        if (rs > 1e-6f)
        {
            p *= LensDistortion.Undistort(rs, Profile.DistortionCoefficients) / rs;
        }
        float left = eye == StereoEye.Left ? TanOuter : TanInner;
        float right = eye == StereoEye.Left ? TanInner : TanOuter;
        var uv = new Vector2((p.X + left) / (left + right), (p.Y + TanDown) / (TanDown + TanUp));
        return uv.X is < 0f or > 1f || uv.Y is < 0f or > 1f ? null : uv;
    }

    /// <summary>The headset close button ("X"), in window pixels from the top-left: a square in the top-left corner.</summary>
    public RectangleF CloseButtonRect(float dpi)
    {
        float size = MathF.Max(32f, 0.3f * Math.Max(dpi, 96f));
        return new RectangleF(0f, 0f, size, size);
    }
}
