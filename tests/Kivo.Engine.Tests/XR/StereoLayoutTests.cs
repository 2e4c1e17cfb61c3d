using System.Numerics;
using Kivo.Engine.XR;

namespace Kivo.Engine.Tests.XR;

/// <summary>
/// The stereo layout against the definition of a viewer profile, worked out here independently:
/// lens centres from the inter-lens and tray-to-lens distances and the alignment on a phone screen
/// of known size, tangent units over the screen-to-lens distance, each screen point sampling the
/// eye texture at s (1 + k1 |s|² + k2 |s|⁴ + ...), black outside the field of view as used.
/// </summary>
public sealed class StereoLayoutTests
{
    private const string CardboardIo2015 = "https://google.com/cardboard/cfg?p=CgZHb29nbGUSEkNhcmRib2FyZCBJL08gMjAxNR0rGBU9JQHegj0qEAAASEIAAEhCAABIQgAASEJYADUpXA89OggeZnc-Ej6aPlAAYAM";
    private const string CardboardV1 = "https://google.com/cardboard/cfg?p=CgxHb29nbGUsIEluYy4SDENhcmRib2FyZCB2MR0xCCw9JY_CdT0qEAAAIEIAACBCAAAgQgAAIEI1KVwPPToIwcrhPne-Hz5YAGAB";

    private static readonly Dictionary<string, CardboardDeviceParams> Profiles = new()
    {
        ["Cardboard I/O 2015"] = Decode(CardboardIo2015),
        ["Cardboard v1"] = Decode(CardboardV1),
        ["built-in headset"] = DeviceParamsFile.BuiltIn(),
        // A lens whose distortion stops growing inside its field of view.
        ["negative coefficients"] = DeviceParamsFile.BuiltIn() with { Model = "Negative", DistortionCoefficients = new[] { -0.3f, -0.01f }, LeftEyeFieldOfViewAngles = new[] { 60f, 60f, 60f, 60f }, ScreenToLensDistance = 0.03f },
        ["60 degrees, centred"] = DeviceParamsFile.BuiltIn() with { Model = "Wide", LeftEyeFieldOfViewAngles = new[] { 60f, 60f, 60f, 60f }, VerticalAlignment = ViewerVerticalAlignment.Center },
        ["asymmetric, top"] = DeviceParamsFile.BuiltIn() with { Model = "Asymmetric", LeftEyeFieldOfViewAngles = new[] { 35f, 55f, 30f, 45f }, VerticalAlignment = ViewerVerticalAlignment.Top, DistortionCoefficients = new[] { 0.1f, 0.05f, 0.01f } },
    };

    public static TheoryData<string, int, int> Cases() => new()
    {
        { "Cardboard I/O 2015", 1280, 720 },
        { "Cardboard v1", 1280, 720 },
        { "built-in headset", 1280, 720 },
        { "built-in headset", 961, 540 },
        { "negative coefficients", 1280, 720 },
        { "60 degrees, centred", 1280, 720 },
        { "asymmetric, top", 1920, 1080 },
    };

    private static CardboardDeviceParams Decode(string uri) =>
        ViewerProfileUri.TryParse(uri, out CardboardDeviceParams? p, out string error) ? p! : throw new InvalidOperationException(error);

    private static double D(double r, IReadOnlyList<float> k)
    {
        double f = 1.0;
        for (int i = 0; i < k.Count; i++)
        {
            f += k[i] * Math.Pow(r, 2 * (i + 1));
        }
        return r * f;
    }

    /// <summary>Where the distortion stops growing, by walking it outwards in small steps.</summary>
    private static double Peak(IReadOnlyList<float> k)
    {
        for (double r = 0.0; r < 20.0; r += 1e-4)
        {
            if (D(r + 1e-4, k) <= D(r, k))
            {
                return r;
            }
        }
        return double.PositiveInfinity;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void LayoutAndSamplesFollowTheProfilesDefinition(string name, int windowWidth, int windowHeight)
    {
        CardboardDeviceParams p = Profiles[name];
        PhoneScreen screen = PhoneScreen.Default;
        var layout = new StereoLayout(p, screen, windowWidth, windowHeight, 1f);
        double mx = screen.Width / windowWidth;
        double my = screen.Height / windowHeight;
        double lensAbove = p.VerticalAlignment switch
        {
            ViewerVerticalAlignment.Center => screen.Height / 2.0,
            ViewerVerticalAlignment.Top => screen.Height - (p.TrayToLensDistance - screen.Bezel),
            _ => p.TrayToLensDistance - screen.Bezel,
        };
        double cy = (screen.Height - lensAbove) / my;
        double peak = Peak(p.DistortionCoefficients);
        foreach (StereoEye eye in new[] { StereoEye.Left, StereoEye.Right })
        {
            EyeOptics o = layout.Eye(eye);
            double side = eye == StereoEye.Left ? -1.0 : 1.0;
            double cx = (screen.Width / 2.0 + side * p.InterLensDistance / 2.0) / mx;
            Assert.Equal(cx, o.LensCentrePx.X, 1e-2);
            Assert.Equal(cy, o.LensCentrePx.Y, 1e-2);
            Assert.Equal(windowWidth / 2 * (eye == StereoEye.Left ? 0 : 1), o.Rect.X);

            // The field of view as used: the profile's angles, clipped where the half's edge lies through the lens.
            double Tan(int i) => Math.Tan(p.LeftEyeFieldOfViewAngles[i] * Math.PI / 180.0);
            double Edge(double pixels, double metresPerPixel) => D(Math.Min(pixels * metresPerPixel / p.ScreenToLensDistance, peak), p.DistortionCoefficients);
            double leftTan = eye == StereoEye.Left ? Tan(0) : Tan(1);
            double rightTan = eye == StereoEye.Left ? Tan(1) : Tan(0);
            Assert.Equal(Math.Min(leftTan, Edge(cx - o.Rect.Left, mx)), o.TanLeft, 1e-3);
            Assert.Equal(Math.Min(rightTan, Edge(o.Rect.Right - cx, mx)), o.TanRight, 1e-3);
            Assert.Equal(Math.Min(Tan(2), Edge(windowHeight - cy, my)), o.TanDown, 1e-3);
            Assert.Equal(Math.Min(Tan(3), Edge(cy, my)), o.TanUp, 1e-3);

            for (int j = 0; j <= 16; j++)
            {
                for (int i = 0; i <= 16; i++)
                {
                    var px = new Vector2(o.Rect.X + o.Rect.Width * i / 16f, o.Rect.Height * j / 16f);
                    double sx = (px.X - cx) * mx / p.ScreenToLensDistance;
                    double sy = (cy - px.Y) * my / p.ScreenToLensDistance;
                    Vector2 s = o.ScreenTan(px);
                    Assert.Equal(sx, s.X, 1e-4);
                    Assert.Equal(sy, s.Y, 1e-4);
                    double r = Math.Sqrt(sx * sx + sy * sy);
                    double scale = r > 0 ? D(r, p.DistortionCoefficients) / r : 1.0;
                    double tx = sx * scale;
                    double ty = sy * scale;
                    // Points within a hair of an edge may fall either way in single precision.
                    const double Hair = 1e-4;
                    bool clearlyInside = r < peak - Hair && tx > -o.TanLeft + Hair && tx < o.TanRight - Hair && ty > -o.TanDown + Hair && ty < o.TanUp - Hair;
                    bool clearlyOutside = r > peak + Hair || tx < -o.TanLeft - Hair || tx > o.TanRight + Hair || ty < -o.TanDown - Hair || ty > o.TanUp + Hair;
                    Vector2? t = o.TextureTan(s);
                    if (clearlyInside)
                    {
                        Assert.NotNull(t);
                        Assert.Equal(tx, t!.Value.X, 1e-3);
                        Assert.Equal(ty, t.Value.Y, 1e-3);
                        // And back: the view in that direction is drawn at this pixel (the bracketed inverse).
                        Vector2 back = o.WindowPx(t.Value) ?? throw new Xunit.Sdk.XunitException($"No pixel for {t} of {px}.");
                        Assert.Equal(px.X, back.X, 0.05);
                        Assert.Equal(px.Y, back.Y, 0.05);
                    }
                    else if (clearlyOutside)
                    {
                        Assert.Null(t);
                    }
                }
            }
        }
        // The right eye mirrors the left.
        Assert.Equal(layout.Eye(StereoEye.Left).TanLeft, layout.Eye(StereoEye.Right).TanRight, 3);
        Assert.Equal(layout.Eye(StereoEye.Left).TanUp, layout.Eye(StereoEye.Right).TanUp, 5);
    }

    [Fact]
    public void TheBuiltInHeadsetDrawsABarrelThatFillsTheEdgeMiddlesButNotTheCorners()
    {
        var layout = new StereoLayout(DeviceParamsFile.BuiltIn(), PhoneScreen.Default, 1280, 720, 1f);
        foreach (StereoEye eye in new[] { StereoEye.Left, StereoEye.Right })
        {
            EyeOptics o = layout.Eye(eye);
            float x = o.LensCentrePx.X;
            Assert.NotNull(o.EyeTextureCoordinate(new Vector2(x, 0.5f)));
            Assert.NotNull(o.EyeTextureCoordinate(new Vector2(x, 719.5f)));
            foreach (Vector2 corner in new[] { new Vector2(o.Rect.Left + 0.5f, 0.5f), new Vector2(o.Rect.Right - 0.5f, 0.5f), new Vector2(o.Rect.Left + 0.5f, 719.5f), new Vector2(o.Rect.Right - 0.5f, 719.5f) })
            {
                Assert.Null(o.EyeTextureCoordinate(corner));
            }
            // Barrel (centre magnified, rim squeezed): halfway from the lens centre to the top of the
            // screen samples beyond its own tangent yet short of halfway up the picture.
            Vector2 s = o.ScreenTan(new Vector2(x, 0f)) / 2f;
            Assert.InRange(o.TextureTan(s)!.Value.Y, s.Y * 1.02f, o.TanUp * 0.47f);
            Assert.Equal(new Vector2(o.TanLeft / (o.TanLeft + o.TanRight), o.TanDown / (o.TanDown + o.TanUp)), o.EyeTextureCoordinate(o.LensCentrePx)!.Value);
        }
    }

    [Fact]
    public void ALensThatStopsGrowingClipsTheViewWhereItTurnsAndNeverFolds()
    {
        CardboardDeviceParams p = Profiles["negative coefficients"];
        double peak = Peak(p.DistortionCoefficients);
        Assert.Equal(peak, LensDistortion.GrowthLimit(p.DistortionCoefficients, 10.0), 3);
        Assert.True(double.IsPositiveInfinity(LensDistortion.GrowthLimit(new[] { 0.21f, 0.23f }, 10.0)));
        // The inverse stays within the growing part: beyond the turn's image there is no screen point.
        double top = D(peak, p.DistortionCoefficients);
        Assert.Equal(0.5, LensDistortion.Undistort(D(0.5, p.DistortionCoefficients), p.DistortionCoefficients, peak)!.Value, 1e-6);
        Assert.Null(LensDistortion.Undistort(top * 1.01, p.DistortionCoefficients, peak));
        var layout = new StereoLayout(p, PhoneScreen.Default, 1280, 720, 1f);
        EyeOptics o = layout.Eye(StereoEye.Left);
        // The half reaches past the turn on the inner side, so the view ends at the turn's image there.
        Assert.Equal(D(peak, p.DistortionCoefficients), o.TanRight, 1e-3);
        Assert.True(o.TanRight < MathF.Tan(60f * MathF.PI / 180f));
        // Along any ray from the lens centre the sampled radius only grows until the view goes black for good.
        for (int a = 0; a < 32; a++)
        {
            var dir = new Vector2(MathF.Cos(a * MathF.PI / 16f), MathF.Sin(a * MathF.PI / 16f));
            float last = 0f;
            bool black = false;
            for (float r = 0f; r < 3f; r += 0.002f)
            {
                Vector2? t = o.TextureTan(dir * r);
                if (t is null)
                {
                    black = true;
                    continue;
                }
                Assert.False(black, $"Picture again at radius {r} along {dir} after black.");
                Assert.True(t.Value.Length() >= last, $"The sampled radius shrinks at {r} along {dir}.");
                last = t.Value.Length();
            }
            Assert.True(black);
        }
    }

    [Fact]
    public void EyeTexturesHoldTheHalfsPixelsTimesTheScaleSquaredShapedLikeTheFieldOfView()
    {
        foreach (float scale in new[] { 1f, 1.4f })
        {
            var layout = new StereoLayout(DeviceParamsFile.BuiltIn(), PhoneScreen.Default, 1280, 720, scale);
            Assert.InRange(layout.EyeTextureWidth * (double)layout.EyeTextureHeight, 640 * 720 * scale * scale * 0.99, 640 * 720 * scale * scale * 1.01);
            float aspect = (layout.TanOuter + layout.TanInner) / (layout.TanDown + layout.TanUp);
            Assert.InRange((float)layout.EyeTextureWidth / layout.EyeTextureHeight, aspect * 0.995f, aspect * 1.005f);
        }
    }
}
