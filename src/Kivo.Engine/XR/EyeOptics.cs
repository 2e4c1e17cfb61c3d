using System.Drawing;
using System.Numerics;

namespace Kivo.Engine.XR;

/// <summary>
/// One eye as a viewer profile and a phone screen lay it out: its half of the window, its lens's
/// optical centre on it, the tangent units of a window pixel, and the field of view it shows (the
/// profile's angles clipped to what its half of the screen reaches through the lens), in the
/// screen's directions: left, right, down, up (for the left eye left is outer).
/// </summary>
public sealed class EyeOptics
{
    private readonly IReadOnlyList<float> coefficients;

    internal EyeOptics(StereoEye eye, Rectangle rect, Vector2 lensCentrePx, Vector2 tanPerPixel, Vector4 fieldOfView, double radiusLimit, IReadOnlyList<float> coefficients)
    {
        Eye = eye;
        Rect = rect;
        LensCentrePx = lensCentrePx;
        TanPerPixel = tanPerPixel;
        TanLeft = fieldOfView.X;
        TanRight = fieldOfView.Y;
        TanDown = fieldOfView.Z;
        TanUp = fieldOfView.W;
        RadiusLimit = radiusLimit;
        this.coefficients = coefficients;
    }

    public StereoEye Eye { get; }

    /// <summary>The eye's half of the window, in pixels from the top-left.</summary>
    public Rectangle Rect { get; }

    /// <summary>The lens's optical centre in window pixels from the top-left (it may lie off the half).</summary>
    public Vector2 LensCentrePx { get; }

    /// <summary>Tangent units of one window pixel, across and up (metres per pixel over the screen-to-lens distance).</summary>
    public Vector2 TanPerPixel { get; }

    public float TanLeft { get; }

    public float TanRight { get; }

    public float TanDown { get; }

    public float TanUp { get; }

    /// <summary>Screen radius (tangent units) up to which the lens's distortion keeps growing; infinite when it grows across the whole half.</summary>
    public double RadiusLimit { get; }

    /// <summary>A window point (pixels from the top-left) in tangent units from the lens centre, x right, y up.</summary>
    public Vector2 ScreenTan(Vector2 windowPx) =>
        new((windowPx.X - LensCentrePx.X) * TanPerPixel.X, (LensCentrePx.Y - windowPx.Y) * TanPerPixel.Y);

    /// <summary>Where the screen point <paramref name="screenTan"/> samples the eye texture, in tangent units; null where it is black (outside the field of view or beyond the lens's growth).</summary>
    public Vector2? TextureTan(Vector2 screenTan)
    {
        double r2 = (double)screenTan.X * screenTan.X + (double)screenTan.Y * screenTan.Y;
        if (r2 >= RadiusLimit * RadiusLimit)
        {
            return null;
        }
        Vector2 t = screenTan * (float)LensDistortion.Factor(r2, coefficients);
        return t.X < -TanLeft || t.X > TanRight || t.Y < -TanDown || t.Y > TanUp ? null : t;
    }

    /// <summary>The eye-texture coordinate (0..1 from its lower-left) a window point shows; null where it is black.</summary>
    public Vector2? EyeTextureCoordinate(Vector2 windowPx) =>
        TextureTan(ScreenTan(windowPx)) is Vector2 t
            ? new Vector2((t.X + TanLeft) / (TanLeft + TanRight), (t.Y + TanDown) / (TanDown + TanUp))
            : null;

    /// <summary>
    /// At least how many eye-texture texels one window pixel spans where the lens shows the eye's
    /// view in direction <paramref name="textureTan"/>: the eye texture's texels per tangent unit
    /// times the pixel's tangent units times the distortion's smaller gain there (across the radius
    /// or along it); null where that direction is not shown.
    /// </summary>
    public double? TexelsPerPixel(Vector2 textureTan, int eyeTextureWidth, int eyeTextureHeight)
    {
        if (WindowPx(textureTan) is not Vector2 px)
        {
            return null;
        }
        double r = ScreenTan(px).Length();
        double gain = Math.Min(LensDistortion.Factor(r * r, coefficients), LensDistortion.Slope(r, coefficients));
        double across = eyeTextureWidth / (double)(TanLeft + TanRight) * TanPerPixel.X;
        double up = eyeTextureHeight / (double)(TanDown + TanUp) * TanPerPixel.Y;
        return gain * Math.Min(across, up);
    }

    /// <summary>
    /// Where the eye's view in direction <paramref name="textureTan"/> (tangent units, x right,
    /// y up) is drawn: window pixels from the top-left; null outside the field of view or the half.
    /// </summary>
    public Vector2? WindowPx(Vector2 textureTan)
    {
        if (textureTan.X < -TanLeft || textureTan.X > TanRight || textureTan.Y < -TanDown || textureTan.Y > TanUp)
        {
            return null;
        }
        double t = textureTan.Length();
        if (LensDistortion.Undistort(t, coefficients, RadiusLimit) is not double s)
        {
            return null;
        }
        Vector2 screen = t > 1e-9 ? textureTan * (float)(s / t) : Vector2.Zero;
        var px = new Vector2(LensCentrePx.X + screen.X / TanPerPixel.X, LensCentrePx.Y - screen.Y / TanPerPixel.Y);
        return px.X < Rect.Left || px.X > Rect.Right || px.Y < Rect.Top || px.Y > Rect.Bottom ? null : px;
    }
}
