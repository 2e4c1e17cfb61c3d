/*
 * Sets a head pose, steps frames and reads the result both from the overlay component and from the
 * JSON that PropertyUiDescription produces. The constructor turns touch off, adds the camera rig,
 * builds the viewer and then the overlay on top of its manager, and steps until scan A1 is shown,
 * so a test starts from a loaded viewer. LookAt is how tests aim: it takes a direction out of the
 * description and passes it to Look. Dispose turns touch off again, since that flag lives on
 * TestApp.Current and not on the host, and one test switches it on.
 */
using System.Text.Json.Nodes;
using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.App.PropertyUi;
using Kivo.App.Scenes;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Viewer;
using Kivo.App.Viewer;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.App.Tests.PropertyUi;

/// <summary>
/// The overlay as the property scene builds it, over the viewer fixture's two-floor house, driven
/// headless by the head pose: it rises and sinks with the pitch, and gazing at its floor buttons and
/// cells (at the directions its description gives) switches grids and moves the viewer.
/// </summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class PropertyOverlayTests : IDisposable
{
    private readonly ViewerTestHost host = new();
    private readonly ViewerFixture fixture;
    private readonly PhotosphereManager manager;
    private readonly PropertyUI ui;
    private readonly CameraManager cameras;

    public PropertyOverlayTests()
    {
        TestApp.Current.Settings.FeatureFlags.TouchSupported = false;
        cameras = host.AddCameraRig();
        fixture = new ViewerFixture(host);
        (NavigationView view, PhotosphereManager? built, _) = ViewerFixture.BuildViewer(host);
        manager = built!;
        ui = PropertyUiContent.Build(host.Scene, manager, transitioner: null);
        view.Setup();
        StepUntil(() => ui.HasBeenSetup && manager.ShownScan == fixture.A1, "the first photosphere");
    }

    public void Dispose()
    {
        TestApp.Current.Settings.FeatureFlags.TouchSupported = false;
        host.Dispose();
    }

    /// <summary>
    /// Steps at most 600 frames. The sleep lets real time pass as well as stepped time, for loading
    /// that does not advance with the frames. The condition is checked once more after the loop, so
    /// one that comes true on the last step still passes.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 600 && !condition(); i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "Timed out waiting for " + what);
    }

    private void Look(float yaw, float pitch) => HeadPose.Of(host.Runtime).Set(yaw, pitch);

    private JsonObject Describe() => PropertyUiDescription.Describe(host.Runtime, ui, cameras)!;

    /// <summary>
    /// Finds the item by comparing text, so the JSON number 1 matches "1", and throws when no item
    /// matches. The description is taken afresh on each call, so the yaw (gaze[0]) and pitch
    /// (gaze[1]) fit where the panel stands now. An item must therefore be on show before it can be
    /// looked at.
    /// </summary>
    private void LookAt(string list, string field, string value)
    {
        JsonNode item = Describe()[list]!.AsArray().First(i => i![field]!.ToString() == value)!;
        JsonArray gaze = item["gaze"]!.AsArray();
        Look((float)gaze[0]!.GetValue<double>(), (float)gaze[1]!.GetValue<double>());
    }

    [Fact]
    public void Looking_down_raises_the_panel_and_looking_up_sinks_it()
    {
        Assert.Equal(PropertyUIState.INACTIVE, ui.CurrentState);
        Assert.False(Describe()["open"]!.GetValue<bool>());
        Look(0f, -70f);
        host.StepSeconds(1f);
        Assert.Equal(PropertyUIState.ACTIVE, ui.CurrentState);
        Assert.InRange(ui.Pitch, ui.PitchTo - 1f, ui.PitchTo + 1f);
        JsonObject open = Describe();
        Assert.True(open["open"]!.GetValue<bool>());
        Assert.Equal("floor", open["switcher"]!.GetValue<string>());
        Assert.Equal(0, open["currentFloor"]!.GetValue<int>());
        Assert.Equal(["hall", "kitchen"], open["cells"]!.AsArray().Select(c => c!["scene"]!.GetValue<string>()));
        Assert.Equal([0, 1], open["floorButtons"]!.AsArray().Select(c => c!["floor"]!.GetValue<int>()));

        Look(0f, 0f);
        host.StepSeconds(1f);
        Assert.Equal(PropertyUIState.INACTIVE, ui.CurrentState);
        Assert.InRange(ui.Pitch, ui.PitchFrom - 1f, ui.PitchFrom + 1f);
    }

    /// <summary>
    /// With beyond at 0 the camera pitch equals both angles, and the state differs from one frame
    /// to the next. With 2 both angles lie two degrees under the camera pitch, and the state holds.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, false)]
    public void At_exactly_the_rise_angle_the_panel_flips_every_frame(float beyond, bool flips)
    {
        Look(0f, -50f);
        // The pose has to pass through a frame before CameraPitch is read below, or the angles
        // would be set from the earlier pose.
        host.Step();
        // Both angles at the camera's own pitch, as the head reports it.
        ui.RiseAngle = ui.SinkAngle = ui.CameraPitch() - beyond;
        host.Step(2);
        PropertyUIState first = ui.CurrentState;
        host.Step();
        Assert.Equal(flips, first != ui.CurrentState);
    }

    [Fact]
    public void The_panel_follows_the_heading_beyond_its_threshold_except_looking_almost_straight_down()
    {
        Look(0f, -70f);
        host.StepSeconds(1f);
        float yaw = ui.Yaw;
        // A turn to 60 degrees leaves the panel where it was and a turn to 100 brings it along, so
        // the threshold lies between the two.
        Look(60f, -70f);
        host.StepSeconds(1f);
        Assert.Equal(yaw, ui.Yaw, 1);
        Look(100f, -70f);
        host.StepSeconds(1f);
        Assert.Equal(100f, MathUtil.WrapDegrees(ui.Yaw), 0);
        // From 100 to 250 is a turn of 150 degrees, well past the threshold, so only the pitch of
        // -88 can be what holds the panel still.
        Look(250f, -88f);
        host.StepSeconds(1f);
        Assert.Equal(100f, MathUtil.WrapDegrees(ui.Yaw), 0);
    }

    [Fact]
    public void A_floor_button_switches_the_grid_and_a_held_gaze_on_a_cell_moves_the_viewer_to_its_room()
    {
        Look(0f, -70f);
        host.StepSeconds(1.5f);
        Assert.True(ui.ShortcutNavigation!.LastViewedSceneCell?.Location == fixture.Hall, "the room the viewer is in is the current cell");

        LookAt("floorButtons", "floor", "1");
        host.StepSeconds(0.5f);
        FloorButton upper = ui.ShortcutNavigation.FloorSwitcher!.FloorButtons.Single(b => b.Number == 1);
        // After half a second the line is only part of the way, which shows that the button needs
        // a held gaze. The next second and a half completes the selection.
        Assert.InRange(upper.LineScale, 0.1f, 0.99f);
        host.StepSeconds(1.5f);
        Assert.True(upper.IsSelected);
        Assert.Equal(["bedroom"], Describe()["cells"]!.AsArray().Select(c => c!["scene"]!.GetValue<string>()));

        // Works only after the floor switch above, because the bedroom is absent from the cells
        // while the ground floor's grid is shown.
        LookAt("cells", "scene", "bedroom");
        StepUntil(() => manager.CurrentScan == fixture.C1, "the move to the bedroom");
        Assert.Equal(1, Describe()["currentFloor"]!.GetValue<int>());
        Assert.Same(fixture.Bedroom, ui.ShortcutNavigation.LastViewedSceneCell?.Location);
        Assert.Equal(SceneCellState.CurrentlyViewed, ui.ShortcutNavigation.LastViewedSceneCell!.State);
        // The panel held still while the cell was targeted and is still up.
        Assert.Equal(PropertyUIState.ACTIVE, ui.CurrentState);
    }

    [Fact]
    public void A_selected_floor_button_does_not_react_to_gaze()
    {
        Look(0f, -70f);
        host.StepSeconds(1.5f);
        // Floor 0 is the current floor from the start, so its button is already selected. Its line
        // stays at 0 after a second and a half, while an unselected button's line is past 0.1
        // after half a second.
        LookAt("floorButtons", "floor", "0");
        host.StepSeconds(1.5f);
        FloorButton ground = ui.ShortcutNavigation!.FloorSwitcher!.FloorButtons.Single(b => b.Number == 0);
        Assert.True(ground.IsSelected);
        Assert.Equal(0f, ground.LineScale);
    }

    [Fact]
    public void In_touch_mode_the_scroll_list_shows_every_floor_and_a_tap_on_the_looked_at_room_moves_there()
    {
        TestApp.Current.Settings.FeatureFlags.TouchSupported = true;
        // The overlay was built with touch off, so the switcher has to be chosen again once the
        // flag has changed.
        ui.ShortcutNavigation!.ChooseBetweenScrollSwitcherAndFloorSwitcher();
        Look(0f, -70f);
        host.StepSeconds(1.5f);
        JsonObject shown = Describe();
        Assert.Equal("scroll", shown["switcher"]!.GetValue<string>());
        Assert.Equal(["hall", "kitchen", "bedroom"], shown["cells"]!.AsArray().Select(c => c!["scene"]!.GetValue<string>()));
        Assert.Empty(shown["floorButtons"]!.AsArray());

        // The gaze picks the cell but does not move the viewer in touch mode. The tap is injected
        // at a fixed screen point, and the move follows within two frames of it.
        LookAt("cells", "scene", "kitchen");
        host.StepSeconds(0.3f);
        Assert.NotEqual(fixture.B1, manager.CurrentScan);
        host.Runtime.Input.InjectTap(10f, 10f);
        host.Step(2);
        Assert.Same(fixture.B1, manager.CurrentScan);
    }
}
