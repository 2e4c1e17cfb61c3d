/*
 * Drives the minimap by calling Step with a chosen view elevation and a hand-kept clock, so the
 * timing does not depend on real time. The constructor builds the scene objects the map works on,
 * wires them up and steps the host one frame. The tests then move the state with StepFor and
 * StepUntil, which share the clock, and check state, scale and position after each stage. Capture
 * point changes come in through the viewer of the shared test bed.
 */
using System.Numerics;
using Kivo.App.Mesh;
using Kivo.Engine.Scenes;

namespace Kivo.App.Tests.Mesh;

/// <summary>The world minimap's five-state cycle, stepped by hand at fixed steps of 0.02 s.</summary>
public sealed class WorldMinimapTests : IDisposable
{
    private const float StepTime = 0.02f;
    /// <summary>
    /// An elevation that counts as looking at the map; Up, level with the horizon, counts as
    /// looking away.
    /// </summary>
    private const float Down = -60f;
    private const float Up = 0f;

    private readonly MeshViewerBed bed = new();
    private readonly WorldMinimap map;
    private readonly SceneObject platform;
    private readonly SceneObject plan;
    /// <summary>
    /// Runs on across both step helpers. The map sets its disengage time as an absolute time on
    /// this clock, so setting it back within a test would stretch the four-second wait.
    /// </summary>
    private double now;

    public WorldMinimapTests()
    {
        SceneObject root = bed.Viewer.SceneObject.CreateChild("WorldMinimap");
        SceneObject container = root.CreateChild("WorldMinimapContainer");
        platform = container.CreateChild("Platform");
        plan = container.CreateChild("Plan");
        SceneObject cone = container.CreateChild("DirectionalCone");
        // The references are set before the first frame. The cone is not handed over: the
        // assertion at the end shows the map found it by itself.
        map = root.AddComponent<WorldMinimap>();
        map.Platform = platform;
        map.Plan = plan;
        map.CentralPivot = container;
        map.MeshNavigationManager = bed.Navigation;
        // Each point carries the name of a viewer capture point, by which the map finds its place
        // on the plan after a move.
        map.CapturePoints = [.. bed.Viewer.CapturePoints.Select(p => new CapturePoint(p.Name, plan.CreateChild("at-" + p.Name)))];
        bed.Host.Step();
        Assert.Same(cone, map.ViewCone);
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Tests the condition after each step, so the result counts the step that met it and is at
    /// least 1. The default limit is 1000 steps, or 20 s of map time, after which it throws with
    /// the state reached.
    /// </summary>
    private int StepUntil(Func<bool> done, float elevation, int limit = 1000)
    {
        for (int i = 1; i <= limit; i++)
        {
            now += StepTime;
            map.Step(elevation, now, StepTime, 0f);
            if (done())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException($"not done in {limit} steps (state {map.ShowState})");
    }

    private void StepFor(int n, float elevation)
    {
        for (int i = 0; i < n; i++)
        {
            now += StepTime;
            map.Step(elevation, now, StepTime, 0f);
        }
    }

    [Fact]
    public void Looking_down_grows_the_plan_to_full_height_in_34_steps_and_then_it_is_engaged()
    {
        Assert.Equal(ShowState.DISENGAGED, map.ShowState);
        Assert.True(map.IsHidden);
        // Waits for the height and not for the state: at full height the map is still ENGAGING,
        // and one more step makes it ENGAGED.
        int steps = StepUntil(() => plan.Transform.LocalScale.Y >= WorldMinimap.HeightMaxScale, Down);
        Assert.Equal(ShowState.ENGAGING, map.ShowState);
        Assert.False(map.IsHidden);
        // The first step only changes the state: growth starts with it, so 34 growing steps in all.
        Assert.Equal(34, steps);
        StepFor(1, Down);
        Assert.Equal(ShowState.ENGAGED, map.ShowState);
    }

    [Fact]
    public void Looking_back_down_within_four_seconds_brings_the_map_back_without_shrinking_it()
    {
        StepUntil(() => map.ShowState == ShowState.ENGAGED, Down);
        Vector3 full = platform.Transform.LocalScale;
        StepFor(1, Up);
        Assert.Equal(ShowState.LOST_FOCUS, map.ShowState);
        Assert.Equal(now + 4.0, map.DisengageTargetTime, 3);
        // 150 steps are 3 s, inside the four-second wait, so the map is still up when the view
        // returns.
        StepFor(150, Up);
        Assert.Equal(ShowState.LOST_FOCUS, map.ShowState);
        StepFor(1, Down);
        Assert.Equal(ShowState.ENGAGED, map.ShowState);
        Assert.Equal(full, platform.Transform.LocalScale);
    }

    [Fact]
    public void Four_seconds_after_looking_away_the_map_shrinks_to_nothing_and_hides()
    {
        StepUntil(() => map.ShowState == ShowState.ENGAGED, Down);
        StepFor(1, Up);
        double lost = now;
        StepUntil(() => map.ShowState == ShowState.DISENAGING, Up);
        // The state can change only at a step, so the change may show up to two steps, 0.04 s,
        // after the four seconds.
        Assert.InRange(now - lost, 4.0, 4.0 + (2 * StepTime));
        StepUntil(() => map.ShowState == ShowState.DISENGAGED, Up);
        Assert.Equal(Vector3.Zero, platform.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, plan.Transform.LocalScale);
        Assert.True(map.IsHidden);
    }

    [Fact]
    public void A_capture_point_change_while_the_map_is_up_shrinks_it_away_then_it_rises_again_at_the_new_point()
    {
        StepUntil(() => map.ShowState == ShowState.ENGAGED, Down);
        // The map moves to the new point at once, while it is still fully up; the state follows
        // only at the next step, although the view stays down throughout.
        bed.Viewer.WaypointTriggered(2);
        Assert.True(map.Transitioning);
        Assert.Equal("point-2", map.CurrentCapturePoint!.RoomID);
        Assert.Equal(bed.Viewer.ViewPositions[2].Position, map.Transform.Position);
        StepFor(1, Down);
        Assert.Equal(ShowState.DISENAGING, map.ShowState);
        StepUntil(() => platform.Transform.LocalScale.X <= 0f, Down);
        // The step after the platform reaches zero ends the transition and, with the view still
        // down, goes straight to ENGAGING.
        StepFor(1, Down);
        Assert.False(map.Transitioning);
        Assert.Equal(ShowState.ENGAGING, map.ShowState);
        StepUntil(() => map.ShowState == ShowState.ENGAGED, Down);
        Assert.Equal(map.CurrentCapturePoint.FloorplanPoint.Transform.Position, map.ViewCone!.Transform.Position);
    }

    [Fact]
    public void A_point_the_plan_does_not_know_leaves_the_current_capture_point_empty()
    {
        map.CapturePoints = [];
        bed.Viewer.WaypointTriggered(1);
        Assert.Null(map.CurrentCapturePoint);
        // Passes if stepping the map without a capture point does not throw.
        StepFor(3, Down);
    }
}
