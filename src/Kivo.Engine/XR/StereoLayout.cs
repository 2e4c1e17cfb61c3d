using System.Drawing;
using System.Numerics;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.XR;

/// <summary>
/// How a viewer profile lays the two eyes on a window that stands for a phone screen of known
/// physical size. Each lens centre lies half the inter-lens distance left and right of the
/// screen's middle; vertically at the tray-to-lens distance above the tray (bottom alignment, less
/// the bezel), at the screen's middle (centre) or that far below the top (top). Metres on the
/// screen become tangent units over the screen-to-lens distance. Each eye's field of view is the
/// profile's, clipped to what its half reaches through the lens; the right eye mirrors the left.
/// Each eye's texture holds as many pixels as its half of the window times the eye-texture scale
/// squared, shaped like its field of view.
/// </summary>
public sealed class StereoLayout
{
    private const int MaxTextureSide = 8192;

    private readonly EyeOptics left;
    private readonly EyeOptics right;

    public StereoLayout(CardboardDeviceParams profile, PhoneScreen screen, int screenWidth, int screenHeight, float eyeTextureScale)
    {
        Profile = profile;
        Screen = screen;
        RequestedWidth = screenWidth;
        RequestedHeight = screenHeight;
        EyeTextureScale = eyeTextureScale;
        ScreenWidth = Math.Max(2, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        MetresPerPixel = new Vector2(screen.Width / ScreenWidth, screen.Height / ScreenHeight);

        float lensAboveBottom = profile.VerticalAlignment switch
        {
            ViewerVerticalAlignment.Center => screen.Height / 2f,
            ViewerVerticalAlignment.Top => screen.Height - (profile.TrayToLensDistance - screen.Bezel),
            _ => profile.TrayToLensDistance - screen.Bezel,
        };
        float lensY = (screen.Height - lensAboveBottom) / MetresPerPixel.Y;
        float halfLenses = profile.InterLensDistance / 2f;
        left = Layout(StereoEye.Left, new Vector2((screen.Width / 2f - halfLenses) / MetresPerPixel.X, lensY));
        right = Layout(StereoEye.Right, new Vector2((screen.Width / 2f + halfLenses) / MetresPerPixel.X, lensY));

        float s = Math.Clamp(eyeTextureScale, 0.1f, 4f);
        double budget = ScreenWidth / 2.0 * s * ScreenHeight * s;
        double aspect = (double)(left.TanLeft + left.TanRight) / (left.TanDown + left.TanUp);
        if (!double.IsFinite(aspect) || aspect <= 0.0)
        {
            // Only a lens far off a tiny screen gets here; the view is then empty anyway.
            aspect = 1.0;
        }
        EyeTextureWidth = (int)Math.Clamp(Math.Round(Math.Sqrt(budget * aspect)), 1, MaxTextureSide);
        EyeTextureHeight = (int)Math.Clamp(Math.Round(Math.Sqrt(budget / aspect)), 1, MaxTextureSide);
    }

    public CardboardDeviceParams Profile { get; }

    public PhoneScreen Screen { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public float EyeTextureScale { get; }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    /// <summary>Metres of the phone screen per window pixel, across and down.</summary>
    public Vector2 MetresPerPixel { get; }

    public int EyeTextureWidth { get; }

    public int EyeTextureHeight { get; }

    /// <summary>Tangents of the left eye's outer (left), inner (right), down and up edges as used; the right eye mirrors them.</summary>
    public float TanOuter => left.TanLeft;

    public float TanInner => left.TanRight;

    public float TanDown => left.TanDown;

    public float TanUp => left.TanUp;

    public EyeOptics Eye(StereoEye eye) => eye == StereoEye.Left ? left : right;

    /// <summary>The window rectangle of an eye, in pixels from the top-left.</summary>
    public Rectangle EyeRect(StereoEye eye) => Eye(eye).Rect;

    /// <summary>The eye's view from a head at <paramref name="headPosition"/> turned by <paramref name="headRotation"/>.</summary>
    public CameraView EyeView(StereoEye eye, Vector3 headPosition, Quaternion headRotation, float near, float far)
    {
        EyeOptics o = Eye(eye);
        float side = eye == StereoEye.Left ? -1f : 1f;
        Vector3 offset = Vector3.Transform(new Vector3(side * Profile.InterLensDistance * 0.5f, 0f, 0f), headRotation);
        return new CameraView(headPosition + offset, headRotation, o.TanLeft, o.TanRight, o.TanDown, o.TanUp, near, far, EyeTextureWidth, EyeTextureHeight);
    }

    /// <summary>The headset close button ("X"), in window pixels from the top-left: a square in the top-left corner.</summary>
    public RectangleF CloseButtonRect(float dpi)
    {
        float size = MathF.Max(32f, 0.3f * Math.Max(dpi, 96f));
        return new RectangleF(0f, 0f, size, size);
    }

    private EyeOptics Layout(StereoEye eye, Vector2 lensCentrePx)
    {
        Rectangle rect = eye == StereoEye.Left
            ? new Rectangle(0, 0, ScreenWidth / 2, ScreenHeight)
            : new Rectangle(ScreenWidth / 2, 0, ScreenWidth - ScreenWidth / 2, ScreenHeight);
        Vector2 tanPerPixel = MetresPerPixel / Profile.ScreenToLensDistance;
        // How far the half reaches from the lens centre along each axis, in tangent units.
        double toLeft = (lensCentrePx.X - rect.Left) * tanPerPixel.X;
        double toRight = (rect.Right - lensCentrePx.X) * tanPerPixel.X;
        double toTop = (lensCentrePx.Y - rect.Top) * tanPerPixel.Y;
        double toBottom = (rect.Bottom - lensCentrePx.Y) * tanPerPixel.Y;
        double reach = Math.Sqrt(Math.Pow(Math.Max(Math.Abs(toLeft), Math.Abs(toRight)), 2) + Math.Pow(Math.Max(Math.Abs(toTop), Math.Abs(toBottom)), 2));
        IReadOnlyList<float> k = Profile.DistortionCoefficients;
        double limit = LensDistortion.GrowthLimit(k, reach);
        IReadOnlyList<float> angles = Profile.LeftEyeFieldOfViewAngles;
        (float outer, float inner) = (angles[0], angles[1]);
        (float leftAngle, float rightAngle) = eye == StereoEye.Left ? (outer, inner) : (inner, outer);
        float Clip(float degrees, double reachOnScreen) =>
            (float)Math.Min(Math.Tan(degrees * Math.PI / 180.0), LensDistortion.Distort(Math.Clamp(reachOnScreen, -limit, limit), k));
        var fieldOfView = new Vector4(Clip(leftAngle, toLeft), Clip(rightAngle, toRight), Clip(angles[2], toBottom), Clip(angles[3], toTop));
        return new EyeOptics(eye, rect, lensCentrePx, tanPerPixel, fieldOfView, limit, k);
    }
}
