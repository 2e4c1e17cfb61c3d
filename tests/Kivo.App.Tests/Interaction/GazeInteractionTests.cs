/*
 * Tests gaze and touch interaction by feeding head poses, frames and injected touches into a test
 * host and reading back focus, activation and fill state. The constructor adds the camera rig
 * whose ray gives objects focus; Look turns the head and Button places a target at a given yaw. A
 * new pose acts on focus only once frames are stepped or a ray is cast by hand. The water fill and
 * toggle tests skip the ray and call the focus methods themselves, while the remaining ones check
 * tap, reticle and drag threshold rules.
 */
using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Viewer;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Input;
using Kivo.Engine.Physics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.App.Tests.Interaction;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class GazeInteractionTests : IDisposable
{
    private readonly ViewerTestHost host = new();
    private readonly CameraManager cameras;

    public GazeInteractionTests()
    {
        cameras = host.AddCameraRig();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yaw is in degrees with level pitch; the camera follows when the host next steps.
    /// </summary>
    private void Look(float yaw) => HeadPose.Of(host.Runtime).Set(yaw, 0f);

    /// <summary>
    /// Puts the target 5 units from the origin, with yaw 0 on +Z and yaw 90 on +X. A radius of 0.5
    /// covers about 5.7 degrees to either side, so targets at 0 and 20 degrees do not overlap.
    /// </summary>
    private GazeButton Button(float yaw, Action onActivated)
    {
        SceneObject obj = host.Scene.CreateObject("Button" + yaw);
        float r = yaw * MathF.PI / 180f;
        obj.Transform.Position = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 5f;
        obj.AddComponent<SphereCollider>().Radius = 0.5f;
        GazeButton button = obj.AddComponent<GazeButton>();
        button.ButtonType = ButtonType.LocationCell;
        button.OnActivated += onActivated;
        return button;
    }

    [Fact]
    public void Dwell_restarts_when_the_gaze_comes_back_and_acts_once_per_focus()
    {
        var activations = new List<double>();
        GazeButton button = Button(0f, () => activations.Add(host.Runtime.Time.Time));
        Look(0f);
        // The dwell takes about 1 second, so 0.8 is just short. Were that time kept, the 0.9
        // seconds after the return would bring it to 1.7 and activate the button too early.
        host.StepSeconds(0.8f);
        Assert.True(button.HasFocus);
        Look(90f);
        host.StepSeconds(0.3f);
        Assert.False(button.HasFocus);
        Assert.Empty(activations);

        Look(0f);
        // One frame lets the returning gaze take focus, so the dwell is timed from there.
        host.Step();
        double back = host.Runtime.Time.Time;
        host.StepSeconds(0.9f);
        Assert.Empty(activations);
        host.StepSeconds(0.2f);
        Assert.Single(activations);
        Assert.InRange(activations[0] - back, 0.95, 1.05);

        // Staying on it does not act again; looking away and back does.
        host.StepSeconds(2f);
        Assert.Single(activations);
        Look(90f);
        // Two frames away are enough to lose focus and allow another activation.
        host.Step(2);
        Look(0f);
        host.StepSeconds(1.2f);
        Assert.Equal(2, activations.Count);
    }

    [Fact]
    public void Moving_the_gaze_straight_onto_another_object_swaps_focus_in_one_cast()
    {
        GazeButton left = Button(0f, () => { });
        GazeButton right = Button(20f, () => { });
        Look(0f);
        host.Step(2);
        Assert.True(left.HasFocus);
        HeadPose.Of(host.Runtime).Set(20f, 0f);
        // The pose is copied to the camera by hand because no frame is stepped. The single cast
        // must then both defocus the left button and focus the right one, with no cast into empty
        // space between them.
        cameras.Camera!.Transform.LocalRotation = HeadPose.Of(host.Runtime).Rotation;
        cameras.CastGazeRay();
        Assert.True(right.HasFocus);
        Assert.False(left.HasFocus);
        Assert.Same(right, cameras.LastInteractable);
    }

    [Fact]
    public void Without_hit_rays_the_last_focus_is_kept()
    {
        GazeButton button = Button(0f, () => { });
        Look(0f);
        host.Step(2);
        // With the rays off, focus is neither gained nor lost, even with the head turned 90
        // degrees away.
        cameras.HitRaysEnabled = false;
        Look(90f);
        host.Step(5);
        Assert.True(button.HasFocus);
    }

    [Fact]
    public void In_touch_mode_a_marker_acts_on_the_first_contact_while_centred()
    {
        TestApp.Current.Settings.FeatureFlags.TouchSupported = true;
        var fixture = new ViewerFixture(host);
        (NavigationView view, PhotosphereManager? manager, _) = ViewerFixture.BuildViewer(host);
        view.Setup();
        view.MoveToScene(fixture.A1);
        NavSprite marker = view.GetNavSprite(fixture.A2)!;
        // Looking straight at the marker of a2 from a1.
        Vector3 towards = marker.Transform.Position;
        // Turns the direction into yaw and pitch in degrees, treating the origin as the eye: a
        // marker at (1, 0, 1) gives yaw 45 and pitch 0.
        HeadPose.Of(host.Runtime).Set(MathF.Atan2(towards.X, towards.Z) * 180f / MathF.PI, MathF.Asin(towards.Y / towards.Length()) * 180f / MathF.PI);
        // Two seconds would complete a dwell, yet in touch mode they give focus only.
        host.StepSeconds(2f);
        Assert.True(marker.HasFocus);
        Assert.False(marker.HasActivated);
        // The contact point is not derived from the marker's place; the gaze chooses the target
        // and the touch only triggers it.
        host.Runtime.Input.InjectTouch(new Touch(0, new Vector2(10f, 10f), Vector2.Zero, TouchPhase.Began));
        host.Step();
        Assert.True(marker.HasActivated);
        Assert.Same(fixture.A2, manager!.CurrentScan);
    }

    /// <summary>
    /// The cases fit a limit on the length of the movement: (2, 1.9) is about 2.76 long and taps,
    /// (2, 2) is about 2.83 and does not. A limit on the sum of both axes would not fit, since 3.9
    /// taps while 3 does not.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, true)]
    [InlineData(2f, 1.9f, true)]
    [InlineData(2f, 2f, false)]
    [InlineData(3f, 0f, false)]
    public void A_tap_is_a_touch_that_ends_having_barely_moved(float dx, float dy, bool tap)
    {
        host.Runtime.Input.InjectTouch(new Touch(0, new Vector2(50f, 50f), new Vector2(dx, dy), TouchPhase.Ended));
        host.Step();
        Assert.Equal(tap, InputManager.CheckForAnyTap(host.Runtime.Input));
        Assert.False(InputManager.CheckForAnyTouch(host.Runtime.Input));
    }

    /// <summary>
    /// Alpha is full from 1.5 outwards. A straight line through the values at 1.5 and 1.0 would
    /// reach 0.04 at 0.3, but 0.2 is expected, so the reticle stays visible close up.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.6f)]
    [InlineData(0.3f, 0.2f)]
    [InlineData(1.5f, 1.0f)]
    [InlineData(7f, 1.0f)]
    public void Reticle_fades_when_the_surface_is_close(float distance, float alpha)
    {
        Reticle reticle = host.Scene.CreateObject("Reticle").AddComponent<Reticle>();
        Assert.Equal(alpha, reticle.AlphaAt(distance), 4);
    }

    /// <summary>
    /// The cases fit threshold times dpi over 160, never less than the threshold: 480 gives 30,
    /// while 120 would give 7.5 and stays at 10.
    /// </summary>
    [Theory]
    [InlineData(10, 480f, 30)]
    [InlineData(10, 120f, 10)]
    [InlineData(10, 160f, 10)]
    public void Drag_threshold_grows_with_screen_density(int threshold, float dpi, int expected)
    {
        Assert.Equal(expected, DragThresholdUtil.ScaledThreshold(threshold, dpi));
        // The threshold scaled is the one the event system beside it reads.
        host.Runtime.Input.Dpi = dpi;
        SceneObject obj = host.Scene.CreateObject("EventSystem");
        // The object stays inactive while it is assembled, so the scaling runs on activation, when
        // the threshold and dpi are already set.
        obj.SetActive(false);
        Kivo.Engine.UI.UiEventSystem events = obj.AddComponent<Kivo.Engine.UI.UiEventSystem>();
        events.PixelDragThreshold = threshold;
        obj.AddComponent<DragThresholdUtil>();
        obj.SetActive(true);
        Assert.Equal(expected, events.PixelDragThreshold);
    }

    [Fact]
    public void A_completed_water_fill_holds_until_focus_is_lost_then_drops_to_empty()
    {
        var fixture = new ViewerFixture(host);
        (NavigationView view, _, _) = ViewerFixture.BuildViewer(host, withManager: false);
        view.Setup();
        var marker = (NavSpriteWaterFill)view.GetNavSprite(fixture.A2)!;
        marker.Focus();
        for (int i = 0; i < 70; i++)
        {
            marker.IndicateFocus(true);
            host.Step();
        }
        // The fill stops at exactly 1 although focus goes on being indicated.
        Assert.Equal(1f, marker.FillProgress);
        // From full, a single call without focus empties it at once instead of draining it.
        marker.IndicateFocus(false);
        Assert.Equal(0f, marker.FillProgress);

        // A part-filled one drains at the rate it rose.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            marker.IndicateFocus(true);
        }
        float half = marker.FillProgress;
        Assert.InRange(half, 0.6f, 0.9f);
        host.Step();
        marker.IndicateFocus(false);
        // Thirty frames raised it by 0.6 to 0.9, or 0.02 to 0.03 a frame, so one frame's drain
        // must stay under 0.05.
        Assert.InRange(marker.FillProgress, half - 0.05f, half - 0.001f);
    }

    [Fact]
    public void Toggles_of_a_group_keep_only_the_last_switched_on()
    {
        SceneObject groupObject = host.Scene.CreateObject("Menu");
        InteractiveFill first = groupObject.CreateChild("First").AddComponent<InteractiveFill>();
        InteractiveFill second = groupObject.CreateChild("Second").AddComponent<InteractiveFill>();
        foreach (InteractiveFill f in new[] { first, second })
        {
            f.IsASwitch = true;
            // Each look below lasts 0.7 seconds, enough to pass this time once.
            f.LookTime = 0.5f;
        }
        InteractiveFillGroup group = groupObject.AddComponent<InteractiveFillGroup>();
        group.Buttons = [first, second];
        host.Step();

        first.Focus();
        host.StepSeconds(0.7f);
        Assert.True(first.IsSwitchedOn);
        // Still looked at: a toggle that just switched does not switch back.
        host.StepSeconds(1f);
        Assert.True(first.IsSwitchedOn);
        first.Defocus();
        second.Focus();
        host.StepSeconds(0.7f);
        Assert.True(second.IsSwitchedOn);
        // No call here switches the first toggle off directly; the group has to leave just the
        // second one on and report it as active.
        Assert.False(first.IsSwitchedOn);
        Assert.Same(second, group.Active);
    }
}
