using System.Numerics;
using Kivo.Engine.Imaging;
using Kivo.Engine.XR;

namespace Kivo.Integration.Tests.Rendering;

/// <summary>
/// The VR view of a grid panorama through the headset's built-in profile, read back from the
/// window: a barrel in each eye (black corners, picture at the middle of the top and bottom edges
/// over the lens), lines through the lens centre straight and lines off it bowed outwards.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class StereoLensPixelTests : IDisposable
{
    private const int GridDegrees = 10;
    private readonly PhotosphereScene scene;

    public StereoLensPixelTests(PhotosphereScene scene)
    {
        this.scene = scene;
        scene.Thread.Run(() =>
        {
            scene.Cover.Alpha = 0f;
            scene.ShowPanorama(GridPanorama(2048, 1024), "grid");
            var xr = XRDevice.Of(scene.Host.Runtime);
            xr.LoadDeviceByName("cardboard");
            xr.Enabled = true;
            xr.ApplyViewerProfile(DeviceParamsFile.BuiltIn());
            HeadPose.Of(scene.Host.Runtime).Set(0f, 0f);
        });
    }

    public void Dispose() => scene.Thread.Run(() =>
    {
        XRDevice.Of(scene.Host.Runtime).LoadDeviceByName("");
        scene.ShowPanoramaWithDiscAt(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch);
    });

    /// <summary>Dark blue with white lines every 10° of yaw and pitch, about 0.7° wide.</summary>
    private static DecodedImage GridPanorama(int width, int height)
    {
        byte[] px = new byte[width * height * 4];
        float half = 0.35f;
        for (int y = 0; y < height; y++)
        {
            float pitch = 90f - (y + 0.5f) * 180f / height;
            for (int x = 0; x < width; x++)
            {
                float yaw = (x + 0.5f) * 360f / width - 180f;
                bool line = Near(pitch) || Near(yaw);
                int o = (y * width + x) * 4;
                px[o] = line ? (byte)255 : (byte)0;
                px[o + 1] = line ? (byte)255 : (byte)0;
                px[o + 2] = line ? (byte)255 : (byte)120;
                px[o + 3] = 255;
            }
        }
        return new DecodedImage(width, height, ImagePixelFormat.Rgba32, px);

        bool Near(float degrees)
        {
            float m = ((degrees % GridDegrees) + GridDegrees) % GridDegrees;
            return m < half || m > GridDegrees - half;
        }
    }

    private static bool Line((int R, int G, int B) c) => c.R > 140 && c.G > 140;

    private static bool Black((int R, int G, int B) c) => c.R < 8 && c.G < 8 && c.B < 8;

    /// <summary>The mean row of line pixels in column <paramref name="x"/> within <paramref name="reach"/> rows of <paramref name="y"/>; null if none.</summary>
    private static double? LineRow(Screenshot shot, int x, double y, int reach)
    {
        double sum = 0;
        int n = 0;
        for (int row = (int)y - reach; row <= (int)y + reach; row++)
        {
            if (row >= 0 && row < shot.Height && Line(shot.At(x, row)))
            {
                sum += row + 0.5;
                n++;
            }
        }
        return n == 0 ? null : sum / n;
    }

    [Fact]
    public void EachEyeIsABarrelWithStraightLinesThroughTheLensCentre()
    {
        Screenshot shot = scene.Thread.Run(() => scene.Frame(stereo: true));
        StereoLayout layout = scene.Thread.Run(() => XRDevice.Of(scene.Host.Runtime).Layout(PhotosphereScene.Width, PhotosphereScene.Height));
        int h = PhotosphereScene.Height;
        foreach (StereoEye eye in new[] { StereoEye.Left, StereoEye.Right })
        {
            EyeOptics o = layout.Eye(eye);
            int cx = (int)o.LensCentrePx.X;
            double cy = o.LensCentrePx.Y;
            // The lens centre's column sits in the middle of the half for this headset on the default phone.
            Assert.InRange(cx, o.Rect.X + o.Rect.Width / 2 - 3, o.Rect.X + o.Rect.Width / 2 + 3);

            int left = o.Rect.Left + 2;
            int right = o.Rect.Right - 3;
            foreach ((int x, int y) in new[] { (left, 1), (right, 1), (left, h - 2), (right, h - 2) })
            {
                Assert.True(Black(shot.At(x, y)), $"{eye} eye's corner ({x}, {y}) shows {shot.At(x, y)}.");
            }
            foreach (int y in new[] { 0, h - 1 })
            {
                Assert.False(Black(shot.At(cx, y)) && Black(shot.At(cx - 1, y)) && Black(shot.At(cx + 1, y)), $"{eye} eye's edge middle at row {y} is black.");
            }

            // The horizon and the meridian straight ahead cross at the lens centre and stay straight across the eye.
            var rows = new List<double>();
            for (int x = o.Rect.Left + 4; x < o.Rect.Right - 4; x++)
            {
                if (Math.Abs(x - cx) > 8 && LineRow(shot, x, cy, 20) is double row)
                {
                    rows.Add(row);
                    Assert.InRange(row, cy - 1.5, cy + 1.5);
                }
            }
            Assert.True(rows.Count > o.Rect.Width * 0.8, $"The horizon shows in {rows.Count} columns of the {eye} eye.");
            int columns = 0;
            for (int y = 4; y < h - 4; y++)
            {
                if (Math.Abs(y - cy) <= 8)
                {
                    continue;
                }
                var hits = Enumerable.Range(cx - 20, 41).Where(x => Line(shot.At(x, y))).ToList();
                if (hits.Count > 0)
                {
                    columns++;
                    Assert.InRange(hits.Average() + 0.5, o.LensCentrePx.X - 1.5, o.LensCentrePx.X + 1.5);
                }
            }
            Assert.True(columns > h * 0.8, $"The meridian shows in {columns} rows of the {eye} eye.");

            // The line 20° up bows outwards: highest over the lens, lower towards the sides (a barrel, not a pincushion).
            double? overLens = LineRow(shot, cx, cy - 170, 60);
            double? aside = LineRow(shot, cx + (eye == StereoEye.Left ? 150 : -150), cy - 170, 60);
            Assert.NotNull(overLens);
            Assert.NotNull(aside);
            Assert.True(aside!.Value - overLens!.Value > 4, $"The 20° line lies at row {overLens} over the lens and {aside} to the side.");
        }
    }
}
