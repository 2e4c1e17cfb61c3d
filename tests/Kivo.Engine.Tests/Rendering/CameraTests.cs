/*
 * Checks how a camera turns with the head pose and how it maps between world and screen, on a 1280
 * by 720 headless host. The constructor puts Camera and HeadTracker on the same object; a test
 * sets HeadPose, steps the host so that the tracker can apply it, and then reads the camera.
 * Direction recomputes the expected gaze independently of the engine. Other tests cover the switch
 * to stereo and the smoothing of mouse input.
 */
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly Camera camera;

    public CameraTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, InMemorySettings = true, Width = 1280, Height = 720 });
        host.Runtime.SceneRegistry.Register("Test", _ => { });
        host.Runtime.Scenes.LoadScene("Test");
        SceneObject rig = host.Runtime.Scenes.GetSceneByName("Test")!.CreateObject("Camera");
        camera = rig.AddComponent<Camera>();
        rig.AddComponent<HeadTracker>();
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Angles are in degrees: yaw 0 looks along +z, yaw 90 along +x, and positive pitch looks up.
    /// For example, (90, 0) gives (1, 0, 0).
    /// </summary>
    private static Vector3 Direction(float yaw, float pitch)
    {
        float y = yaw * MathF.PI / 180f;
        float p = pitch * MathF.PI / 180f;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(200f, 35f)]
    [InlineData(315f, -60f)]
    public void HeadPoseTurnsTheCameraAndTheGazeIsTheCentreOfTheView(float yaw, float pitch)
    {
        HeadPose.Of(host.Runtime).Set(yaw, pitch);
        host.Step();

        Vector3 expected = Direction(yaw, pitch);
        Assert.Equal(expected, camera.Forward, new Vector3EqualityComparer(1e-4f));
        Assert.Equal(expected, camera.CentreRay.Direction, new Vector3EqualityComparer(1e-4f));
        // A point straight ahead must land in the middle of the 1280 by 720 screen, with its depth
        // of 10 units in Z.
        Vector3 screen = camera.WorldToScreenPoint(expected * 10f);
        Assert.Equal(640f, screen.X, 1);
        Assert.Equal(360f, screen.Y, 1);
        Assert.Equal(10f, screen.Z, 3);
        // No roll: the camera's right stays horizontal.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, camera.Rotation).Y, 4);
    }

    [Fact]
    public void WorldToScreenFollowsTheFieldOfViewAndAspect()
    {
        camera.FieldOfView = 60f;
        host.Step();
        // The field of view is vertical, so half of it spans from the centre to the top edge: tan
        // 30 degrees is about 0.577 at depth 1. Screen Y grows upwards, which puts that edge at
        // 720.
        float tanHalf = MathF.Tan(30f * MathF.PI / 180f);
        // A point at the top edge of the view, and one at the right edge (aspect 16:9).
        Assert.Equal(720f, camera.WorldToScreenPoint(new Vector3(0, tanHalf, 1)).Y, 1);
        Assert.Equal(1280f, camera.WorldToScreenPoint(new Vector3(tanHalf * 16f / 9f, 0, 1)).X, 1);
        Assert.Equal(1280f / 720f, camera.Aspect, 4);

        // A point behind the camera still yields a result, so callers have to look at the sign of
        // Z before using X and Y.
        Vector3 behind = camera.WorldToScreenPoint(new Vector3(1, 0, -5));
        Assert.True(behind.Z < 0);

        // An assigned aspect overrides the one taken from the screen size until ResetAspect is
        // called.
        camera.Aspect = 1f;
        Assert.Equal(1f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(1280f / 720f, camera.Aspect, 4);
    }

    [Theory]
    [InlineData(100f, 600f)]
    [InlineData(640f, 360f)]
    [InlineData(1200f, 20f)]
    public void ScreenPointToRayInvertsWorldToScreen(float x, float y)
    {
        HeadPose.Of(host.Runtime).Set(47f, 12f);
        host.Step();
        // The distance of 7 is arbitrary, because points along one view ray share a screen
        // position. The turned and tilted pose keeps the axes from hiding a swapped or mirrored
        // coordinate.
        Vector3 through = camera.ScreenPointToRay(new Vector2(x, y)).GetPoint(7f);
        Vector3 back = camera.WorldToScreenPoint(through);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }

    [Fact]
    public void InStereoTheCameraProjectsIntoAnEyeWithTheProfilesFieldOfView()
    {
        XRDevice xr = XRDevice.Of(host.Runtime);
        xr.LoadDeviceByName(XRDevice.Cardboard);
        xr.Enabled = true;
        xr.ApplyViewerProfile(DeviceParamsFile.BuiltIn()); // 50 degrees each way, less where the screen ends
        host.Step();
        StereoLayout eyes = xr.Layout(1280, 720);
        // In stereo the camera's pixel size is that of one eye texture, not of the screen, so
        // screen coordinates are relative to the eye.
        Assert.Equal((eyes.EyeTextureWidth, eyes.EyeTextureHeight), (camera.PixelWidth, camera.PixelHeight));
        Assert.InRange(eyes.TanUp, 0.5f, MathF.Tan(50f * MathF.PI / 180f));
        Vector3 top = camera.WorldToScreenPoint(new Vector3(0, eyes.TanUp, 1));
        Assert.Equal(eyes.EyeTextureWidth / 2f, top.X, 1);
        Assert.Equal(eyes.EyeTextureHeight, top.Y, 1);

        xr.LoadDeviceByName(XRDevice.None);
        // Unloading the device takes effect on the pixel size at once, without another frame.
        Assert.Equal((1280, 720), (camera.PixelWidth, camera.PixelHeight));
    }

    [Fact]
    public void DesktopTurnsAreSmoothedAndTheLookCommandJumps()
    {
        HeadPose pose = HeadPose.Of(host.Runtime);
        var input = new DesktopHeadInput(pose);
        pose.Set(350f, 0f);
        input.Apply(1f / 60f, Vector2.Zero, dragging: false, mouseLook: false, keyTurn: new Vector2(0f, 0f));
        // The motion of 200 and -100 becomes 30 and 15 degrees, which is 0.15 degrees a unit with
        // the vertical axis flipped.
        input.Apply(0f, new Vector2(200f, -100f), dragging: false, mouseLook: true, keyTurn: Vector2.Zero); // 30 right, 15 up
        host.Step();
        Assert.InRange(MathUtil.DeltaAngle(350f, pose.Yaw), 0.5f, 29f); // on its way, not there at once
        // No further input is applied; stepping the host alone carries the pose to its target, 350
        // + 30 = 380, which wraps to 20.
        host.Step(60);
        Assert.Equal(20f, pose.Yaw, 2); // through north, the short way
        Assert.Equal(15f, pose.Pitch, 2);

        // At the same rate this asks for 1500 degrees up, so the pitch must be clamped.
        input.Apply(0f, new Vector2(0f, -10000f), dragging: false, mouseLook: true, keyTurn: Vector2.Zero);
        host.Step(60);
        Assert.Equal(HeadPose.MaxPitch, pose.Pitch, 2); // never over the top

        // Set skips the smoothing and wraps the yaw into the range from 0 to 360, so -90 reads
        // back as 270 with no frame in between.
        pose.Set(-90f, 10f);
        Assert.Equal(270f, pose.Yaw);
        Assert.Equal(10f, pose.Pitch);
    }
}
