/*
 * Checks how the mesh viewer picks, announces and reaches capture points, and how the reticle
 * fades near surfaces. Gaze on a waypoint must last a second; navigation then publishes the point
 * at once, while the viewer's index, models and waypoints change only on arrival. Time moves only
 * when a test steps frames, so the limits around that second can be tight.
 */
using System.Numerics;
using Kivo.App.Mesh;

namespace Kivo.App.Tests.Mesh;

public sealed class MeshViewerTests : IDisposable
{
    private readonly MeshViewerBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_viewer_starts_at_its_start_point_showing_only_that_model_and_hiding_only_its_own_waypoint()
    {
        using var started = new MeshViewerBed(points: 3, start: 1);
        started.Host.Step();
        Assert.Equal(1, started.Viewer.CurrentIndex);
        Assert.Equal("point-1", started.Navigation.CurrentViewPoint!.Id);
        Assert.Equal(new Vector3(0f, MeshViewerBed.EyeHeight, MeshViewerBed.Spacing), started.CameraParent.Transform.Position);
        Assert.Equal([false, true, false], started.Viewer.Models.Select(m => m.ActiveSelf));
        Assert.Equal([true, false, true], started.Viewer.WayPoints.Select(w => w.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_second_of_gaze_on_a_waypoint_publishes_its_point_at_once_then_glides_there_at_ten_metres_a_second()
    {
        bed.Host.Step();
        var published = new List<(string Id, double At)>();
        // Subscribed after the first frame, so the list holds only what the gaze brings about.
        bed.Navigation.CapturePointChanged += p => published.Add((p.Id, bed.Now));
        bed.LookAtWaypoint(2);
        double looked = bed.Now;
        // 0.9 s and then 0.2 s more bracket the one second of gaze: nothing may fire before the
        // first check, and exactly one point by the second.
        bed.StepSeconds(0.9f);
        Assert.Empty(published);
        bed.StepSeconds(0.2f);
        (string id, double at) = Assert.Single(published);
        Assert.Equal("point-2", id);
        Assert.InRange(at - looked, 0.95, 1.1);
        Assert.True(bed.Viewer.Transitioning);
        // The navigation manager already names point-2 here, but the viewer's index stays at 0
        // until the glide ends.
        Assert.Equal(0, bed.Viewer.CurrentIndex);
        Assert.Equal(2 * MeshViewerBed.Spacing, bed.Viewer.StartingDistance, 1);

        // 4 m at 10 m/s: under half a second, never past the view point.
        float farthest = 0f;
        // The cap of 40 frames keeps a glide that never ends from hanging the test.
        for (int i = 0; i < 40 && bed.Viewer.Transitioning; i++)
        {
            bed.Host.Step();
            // Taken at every frame, so going past 4 m and being set back would still show.
            farthest = MathF.Max(farthest, bed.CameraParent.Transform.Position.Z);
        }
        Assert.False(bed.Viewer.Transitioning);
        Assert.True(bed.Now - at < 0.5, $"the glide took {bed.Now - at:F2} s");
        Assert.Equal(2 * MeshViewerBed.Spacing, farthest, 3);
        Assert.Equal(2, bed.Viewer.CurrentIndex);
        Assert.Equal([false, false, true], bed.Viewer.Models.Select(m => m.ActiveSelf));
        Assert.Equal([true, true, false], bed.Viewer.WayPoints.Select(w => w.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_waypoint_glanced_at_and_left_does_not_fire()
    {
        bed.Host.Step();
        bed.LookAtWaypoint(1);
        bed.StepSeconds(0.6f);
        Assert.True(bed.Viewer.WayPoints[1].TargetGazeTime > 0);
        // The points lie along +z, so a quarter turn takes the gaze off all the waypoints.
        bed.Look(90f, 0f);
        // Longer than a full second of gaze, so a count that kept running after the glance would
        // fire in this time.
        bed.StepSeconds(1.5f);
        Assert.Equal("point-0", bed.Navigation.CurrentViewPoint!.Id);
        Assert.False(bed.Viewer.Transitioning);
        Assert.Equal(0, bed.Viewer.WayPoints[1].TargetGazeTime);
    }

    [Fact]
    public void Next_position_wraps_to_the_first_point()
    {
        bed.Host.Step();
        // NextPosition changes the index within the call, with no frame between: 0, 1, 2, then
        // back to 0.
        bed.Viewer.NextPosition();
        bed.Viewer.NextPosition();
        Assert.Equal(2, bed.Viewer.CurrentIndex);
        bed.Viewer.NextPosition();
        Assert.Equal(0, bed.Viewer.CurrentIndex);
        Assert.Equal("point-0", bed.Navigation.CurrentViewPoint!.Id);
        Assert.Equal([false, true, true], bed.Viewer.WayPoints.Select(w => w.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The rows fit a straight line between 0.5 m and 1.5 m, held at 0.1 below and 1 above. At 1 m
    /// that gives 0.1 + 0.9 * 0.5 = 0.55.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(1f, 0.55f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0.2f, 0.1f)]
    public void The_reticle_fades_on_surfaces_close_to_the_eye(float distance, float alpha)
    {
        Assert.Equal(alpha, bed.Reticle.AlphaAt(distance), 3);
    }
}
