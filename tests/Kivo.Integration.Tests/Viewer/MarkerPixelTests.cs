using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Shell;
using Kivo.App.Viewer;
using Kivo.App.Viewer.Navigation;
using Kivo.DemoContent;
using Kivo.DemoContent.Plans;
using Kivo.Engine.Rendering;
using Kivo.Engine.XR;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>
/// Under a virtual display, through the real renderer: a neighbouring scan's marker is drawn at the
/// bearing of that scan's floor disc in the rendered panorama (the demo content draws the discs
/// where the capture points are), and, with scan markers on the floor, lies on the disc itself.
/// Also writes screenshots of the VR view (stereo, close button, reticle, a fill under way).
/// </summary>
[Collection(Kivo.Integration.Tests.Rendering.RenderWindowCollection.Name)]
public sealed class MarkerPixelTests(ViewerContentFixture content, ViewerDisplay display)
{
    private const float BEARING_TOLERANCE = 2f;

    public static string ScreenshotFolder =>
        Environment.GetEnvironmentVariable("KIVO_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "kivo-viewer-screenshots");

    [Fact]
    public async Task A_neighbours_marker_is_drawn_at_the_bearing_of_its_disc_and_on_it_when_on_the_floor()
    {
        await using ViewerWindow window = await ViewerWindow.OpenAsync(content, display);
        window.Thread.Run(() =>
        {
            ViewerTourBed bed = window.Bed;
            bed.FetchHouse();
            bed.OpenViewer();
            Scan from = bed.Manager.CurrentScan!;
            (Scan to, CapturePoint point) = VisibleSibling(bed, from);
            NavSprite sprite = bed.View.GetNavSprite(to)!;
            Assert.True(sprite.IsShown);

            // Upright marker: same bearing as the disc (the marker floats at eye level, the disc is on the floor).
            Vector3 marker = sprite.Transform.Position;
            float yaw = Bearing(marker);
            HeadPose.Of(bed.Runtime).Set(yaw, -22f);
            (Vector3 markerSeen, Vector3 discSeen) = Locate(window, sprite, point);
            float markerBearing = Bearing(markerSeen);
            float discBearing = Bearing(discSeen);
            Assert.True(MathF.Abs(Kivo.Engine.Scenes.MathUtil.DeltaAngle(discBearing, markerBearing)) <= BEARING_TOLERANCE,
                $"The marker of {to.Photosphere!.Id} is drawn at bearing {markerBearing:0.00}, its disc at {discBearing:0.00}.");
            Assert.True(MathF.Abs(Kivo.Engine.Scenes.MathUtil.DeltaAngle(Bearing(marker), markerBearing)) <= BEARING_TOLERANCE, "The marker is not drawn where it stands.");

            // On the floor: the flat marker covers the disc.
            window.Bed.App.Settings.FeatureFlags.ScanNavPointsOnFloor = true;
            sprite.Show();
            Assert.Equal(-CapturePoint.EYE_HEIGHT, sprite.Transform.Position.Y, 3);
            HeadPose.Of(bed.Runtime).Set(Bearing(sprite.Transform.Position), Pitch(sprite.Transform.Position));
            (Vector3 flatSeen, Vector3 discSeenAgain) = Locate(window, sprite, point);
            float apart = Kivo.Engine.Scenes.MathUtil.Angle(flatSeen, discSeenAgain);
            Assert.True(apart <= BEARING_TOLERANCE, $"The flat marker is drawn {apart:0.00} degrees from its disc.");
            window.Bed.App.Settings.FeatureFlags.ScanNavPointsOnFloor = false;
        });
    }

    [Fact]
    public async Task The_VR_view_shows_both_eyes_the_close_button_the_reticle_and_a_fill_under_way()
    {
        await using ViewerWindow window = await ViewerWindow.OpenAsync(content, display);
        window.Thread.Run(() =>
        {
            ViewerTourBed bed = window.Bed;
            bed.FetchHouse();
            bed.OpenViewer();
            window.Bed.App.View!.Settings!.ChangeTo(ViewType.VirtualReality);
            bed.Run.Step(6);
            var device = XRDevice.Of(bed.Runtime);
            Assert.True(device.IsStereo, "The VR device does not render in stereo.");
            Assert.True(window.Bed.App.CameraManager!.Reticle!.SceneObject.ActiveInHierarchy, "The reticle is not shown in VR.");

            Scan from = bed.Manager.CurrentScan!;
            (Scan to, _) = VisibleSibling(bed, from);
            NavSprite sprite = bed.View.GetNavSprite(to)!;
            Vector3 at = sprite.Transform.Position;
            HeadPose.Of(bed.Runtime).Set(Bearing(at), Pitch(at));
            ViewerWindow.Frame frame = window.Draw();
            for (int i = 0; i < 30 && sprite.FillProgress < 0.45f; i++)
            {
                frame = window.Draw();
            }
            Assert.True(sprite.HasFocus, "The gaze did not reach the marker.");
            Assert.InRange(sprite.FillProgress, 0.3f, 0.95f);
            frame.SavePng(Path.Combine(ScreenshotFolder, "vr-marker-filling.png"));

            // Both eyes show the panorama, split by the divider; the close button sits at the top centre.
            Rendering.Screenshot shot = frame.Screenshot;
            Assert.NotEqual((0, 0, 0), shot.At(ViewerWindow.Width / 4, ViewerWindow.Height / 2));
            Assert.NotEqual((0, 0, 0), shot.At(3 * ViewerWindow.Width / 4, ViewerWindow.Height / 2));
            System.Drawing.RectangleF close = device.CloseButtonRect!.Value;
            (int cr, int cg, int cb) = shot.At((int)(close.Left + (close.Width / 2f)), (int)(close.Top + (close.Height / 2f)));
            Assert.True(cr + cg + cb > 450, "The close button is not drawn.");
            // The reticle sits on the marker, in the middle of each eye.
            Assert.True(window.Bed.App.CameraManager.LastInteractable == sprite, "The gaze ray is not on the marker.");

            // Held to the end, the marker acts and the view fades to the next photosphere.
            for (int i = 0; i < 120 && ReferenceEquals(bed.Manager.CurrentScan, from); i++)
            {
                window.Draw();
            }
            Assert.Same(to, bed.Manager.CurrentScan);
            for (int i = 0; i < 8; i++)
            {
                frame = window.Draw();
            }
            frame.SavePng(Path.Combine(ScreenshotFolder, "vr-fading.png"));
            for (int i = 0; i < 240 && (bed.IsTransitioning || !ReferenceEquals(bed.Manager.ShownScan, to)); i++)
            {
                frame = window.Draw();
            }
            frame.SavePng(Path.Combine(ScreenshotFolder, "vr-arrived.png"));
            Assert.Same(to, bed.Manager.ShownScan);
        });
    }

    /// <summary>A scan of the same room whose disc the current photosphere shows, more than 2 m away (so its marker stands where the scan is).</summary>
    private static (Scan Scan, CapturePoint Point) VisibleSibling(ViewerTourBed bed, Scan from)
    {
        PropertyPlan plan = DemoProperties.House;
        CapturePoint origin = plan.Points.Single(p => p.PhotosphereId == from.Photosphere!.Id);
        foreach (Scan sibling in bed.Property.Structure.GetSiblingScans(from) ?? [])
        {
            CapturePoint point = plan.Points.Single(p => p.PhotosphereId == sibling.Photosphere!.Id);
            Vector3 offset = sibling.Position - from.Position;
            if (plan.Sees(origin, point) && new Vector2(offset.X, offset.Z).Length() >= 2.05f)
            {
                return (sibling, point);
            }
        }
        throw new InvalidOperationException("No sibling of " + from.Photosphere!.Id + " is seen from it.");
    }

    /// <summary>Draws with and without the marker: the pixels that change are the marker; the disc's centre colour finds the disc. Both as world directions.</summary>
    private static (Vector3 Marker, Vector3 Disc) Locate(ViewerWindow window, NavSprite sprite, CapturePoint point)
    {
        ViewerTourBed bed = window.Bed;
        // The title on its backing stands beside the marker; the centroid is the marker's own.
        Kivo.Engine.Scenes.SceneObject? title = sprite.SceneObject.GetComponentInChildren<Kivo.Engine.UI.Canvas>()?.SceneObject;
        title?.SetActive(false);
        window.Draw();
        ViewerWindow.Frame with_ = window.Draw();
        Vector3 shownAt = sprite.Transform.LocalPosition;
        sprite.Hide();
        window.Draw();
        ViewerWindow.Frame without = window.Draw();
        sprite.Transform.LocalPosition = shownAt;
        sprite.Show();
        title?.SetActive(true);
        with_.SavePng(Path.Combine(ScreenshotFolder, "locate-" + point + "-with.png"));
        without.SavePng(Path.Combine(ScreenshotFolder, "locate-" + point + "-without.png"));
        var markerPixel = with_.DifferenceCentroid(without);
        Assert.True(markerPixel is { Count: > 20 }, "The marker was not drawn.");
        (byte r, byte g, byte b) = point.DiscColour;
        var discPixel = without.Screenshot.Centroid(c => Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < 45);
        Assert.True(discPixel is not null, $"The disc of {point} (colour {point.DiscColour}) is not in the view.");
        Camera camera = window.Bed.App.CameraManager!.Camera!;
        return (Direction(camera, markerPixel!.Value.X, markerPixel.Value.Y), Direction(camera, discPixel!.Value.X, discPixel.Value.Y));
    }

    private static Vector3 Direction(Camera camera, double x, double y)
    {
        Kivo.Engine.Rendering.CameraView view = camera.View with { PixelWidth = ViewerWindow.Width, PixelHeight = ViewerWindow.Height };
        // Screen points count from the lower-left corner; the frame's rows from the top.
        return view.ScreenPointToRay(new Vector2((float)x, (float)(ViewerWindow.Height - y))).Direction;
    }

    private static float Bearing(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    private static float Pitch(Vector3 v) => MathF.Asin(v.Y / v.Length()) * 180f / MathF.PI;
}
