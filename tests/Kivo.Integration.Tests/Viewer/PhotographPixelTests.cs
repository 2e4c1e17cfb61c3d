using System.Text;
using Kivo.App.Model;
using Kivo.Engine.Imaging;
using Kivo.Engine.Tests.Imaging;
using Kivo.Engine.XR;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>
/// Under a virtual display, through the real renderer: photographs as cameras store them are shown
/// the right way round on the toured sphere. The house's photospheres are replaced on disk, after
/// the fetch, by a small generated picture (sky blue above the horizon, ground green below) that
/// is stored turned with an EXIF orientation, or is a phone's partial panorama with GPano fields.
/// </summary>
[Collection(Kivo.Integration.Tests.Rendering.RenderWindowCollection.Name)]
public sealed class PhotographPixelTests(ViewerContentFixture content, ViewerDisplay display)
{
    private const int SphereWidth = 512;
    private const int SphereHeight = 256;
    private static readonly (byte R, byte G, byte B) Sky = (20, 60, 230);
    private static readonly (byte R, byte G, byte B) Ground = (30, 200, 40);
    private static readonly (byte R, byte G, byte B) Mark = (235, 20, 20);

    /// <summary>The upright sphere: sky above the horizon, ground below, a red disc 20° up straight ahead (the picture's centre).</summary>
    private static (byte R, byte G, byte B) Upright(int x, int y)
    {
        double yaw = ((x + 0.5) / SphereWidth * 360.0) - 180.0;
        double pitch = 90.0 - ((y + 0.5) / SphereHeight * 180.0);
        if ((yaw * yaw) + ((pitch - 20.0) * (pitch - 20.0)) < 36.0)
        {
            return Mark;
        }
        return pitch > 0 ? Sky : Ground;
    }

    [Fact]
    public async Task A_photosphere_stored_turned_with_an_exif_orientation_is_shown_upright()
    {
        // Orientation 6: shown after a quarter turn clockwise, so stored a quarter turn the other way.
        byte[] stored = TestImages.PaintedJpeg(SphereHeight, SphereWidth, (sx, sy) => Upright(SphereWidth - 1 - sy, sx));
        byte[] jpeg = TestImages.WithApp1(stored, "Exif\0\0"u8.ToArray(), TestImages.ExifOrientation(6, littleEndian: true));

        await ShowAsync(jpeg, "exif-orientation-6.png", look =>
        {
            Assert.Equal("mark", look(0f, 20f));
            Assert.Equal("sky", look(0f, 55f));
            Assert.Equal("sky", look(90f, 30f));
            Assert.Equal("ground", look(0f, -45f));
            Assert.Equal("ground", look(-90f, -30f));
        });
    }

    [Fact]
    public async Task A_partial_panorama_is_shown_with_its_horizon_at_the_horizon_and_the_rest_neutral()
    {
        // A phone's 256 x 96 crop of the 512 x 256 sphere, 48 rows below its top: the sphere's
        // horizon (row 128) is the crop's row 80, far from the crop's middle.
        byte[] crop = TestImages.PaintedJpeg(256, 96, (_, y) => y < 80 ? Sky : Ground);
        string fields = "GPano:FullPanoWidthPixels=\"512\" GPano:FullPanoHeightPixels=\"256\" GPano:CroppedAreaLeftPixels=\"128\" "
            + "GPano:CroppedAreaTopPixels=\"48\" GPano:CroppedAreaImageWidthPixels=\"256\" GPano:CroppedAreaImageHeightPixels=\"96\"";
        byte[] xmp = Encoding.UTF8.GetBytes(
            "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">"
            + "<rdf:Description xmlns:GPano=\"http://ns.google.com/photos/1.0/panorama/\" " + fields + "/></rdf:RDF></x:xmpmeta>");
        byte[] jpeg = TestImages.WithApp1(crop, "http://ns.adobe.com/xap/1.0/\0"u8.ToArray(), xmp);

        await ShowAsync(jpeg, "gpano-partial.png", look =>
        {
            Assert.Equal("sky", look(0f, 8f));
            Assert.Equal("ground", look(0f, -8f));
            Assert.Equal("sky", look(60f, 8f));
            Assert.Equal("ground", look(-60f, -8f));
            // Above and below the crop, and behind it: neutral grey.
            Assert.Equal("grey", look(0f, 60f));
            Assert.Equal("grey", look(0f, -60f));
            Assert.Equal("grey", look(180f, 0f));
        });
    }

    /// <summary>
    /// Fetches the house, puts <paramref name="jpeg"/> in place of every photosphere, opens the
    /// viewer with the markers hidden, and hands <paramref name="check"/> a look: the colour class
    /// seen at a yaw and pitch relative to the shown scan's picture centre.
    /// </summary>
    private async Task ShowAsync(byte[] jpeg, string screenshot, Action<Func<float, float, string>> check)
    {
        await using ViewerWindow window = await ViewerWindow.OpenAsync(content, display);
        window.Thread.Run(() =>
        {
            ViewerTourBed bed = window.Bed;
            bed.FetchHouse();
            foreach (Scan scan in bed.Property.Structure.Floors.SelectMany(f => f.Scenes).SelectMany(s => s.Scans))
            {
                File.WriteAllBytes(scan.Photosphere!.PathAndFileName!, jpeg);
            }
            bed.OpenViewer();
            for (int i = 0; i < 600 && (bed.Manager.IsShowingPreview || bed.IsTransitioning); i++)
            {
                window.Draw();
            }
            Assert.False(bed.Manager.IsShowingPreview, "The full photosphere was never shown.");
            foreach (var sprite in bed.View.NavSprites.Values)
            {
                sprite.Hide();
            }
            float scanYaw = bed.Manager.ShownScan!.Yaw;
            bool saved = false;
            check((yaw, pitch) =>
            {
                HeadPose.Of(bed.Runtime).Set(scanYaw + yaw, pitch);
                ViewerWindow.Frame frame = window.Draw();
                frame = window.Draw();
                if (!saved)
                {
                    frame.SavePng(Path.Combine(MarkerPixelTests.ScreenshotFolder, screenshot));
                    saved = true;
                }
                // Beside the reticle, a degree or two from the centre of the view.
                return Classify(frame.Screenshot.At((ViewerWindow.Width / 2) + 24, ViewerWindow.Height / 2));
            });
        });
    }

    private static string Classify((int R, int G, int B) c) => c switch
    {
        { R: > 170, G: < 90, B: < 90 } => "mark",
        { B: > 150, R: < 100, G: < 130 } => "sky",
        { G: > 140, R: < 100, B: < 100 } => "ground",
        _ when Math.Abs(c.R - PanoramaPlacement.Neutral) < 24 && Math.Abs(c.G - PanoramaPlacement.Neutral) < 24 && Math.Abs(c.B - PanoramaPlacement.Neutral) < 24 => "grey",
        _ => $"rgb({c.R},{c.G},{c.B})",
    };
}
