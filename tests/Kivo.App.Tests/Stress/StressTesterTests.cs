/*
 * Runs the stress tester inside a started application and watches its counters, state, gaze target
 * and effect on analytics. The constructor starts the harness, steps a few frames and looks the
 * tester up in the global scene; tests then set options, call StartTest and move time on by
 * stepping frames. Time here is counted in frames of the host, not in real seconds. Dispose shuts
 * the harness down, so the next test starts with a new application.
 */
using System.Numerics;
using Kivo.App.Analytics;
using Kivo.App.Net;
using Kivo.App.Stress;
using Kivo.App.Tests.Core;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.Stress;

/// <summary>The stress tester in the application's global scene, offline: its frame wait, the gaze, the lobby cycle's timing and the analytics it holds back.</summary>
[Collection(SerialCollection.Name)]
public sealed class StressTesterTests : IDisposable
{
    private readonly AppHarness app = AppHarness.Start();
    private readonly StressTester tester;

    public StressTesterTests()
    {
        app.Step(3);
        tester = UiFind.Active(app.Runtime, StressTester.ObjectName)?.GetComponent<StressTester>() ?? throw new InvalidOperationException("No stress tester in the global scene.");
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Rounds up so that at least the given time passes. Were a frame 0.25 seconds long, 1.1
    /// seconds would take 5 frames and not 4.
    /// </summary>
    private void StepSeconds(float seconds) => app.Step((int)MathF.Ceiling(seconds / app.Host.FrameTime));

    [Fact]
    public void With_every_option_off_a_running_test_changes_nothing_but_its_frame_wait()
    {
        SceneObject rig = app.App.ViewerRegistry.CameraManager!.CameraParent!;
        tester.StartTest();
        app.Step(1);
        Assert.Equal(1, tester.FramesWaitedBeforeShowingProperty);
        StepSeconds(12f);
        // Twelve seconds are enough for the counter to reach its limit, and it must stop there
        // instead of counting on.
        Assert.Equal(StressTester.FramesToWaitBeforeShowingProperty, tester.FramesWaitedBeforeShowingProperty);
        Assert.Equal((0, 0, 0), (tester.NavigationChanges, tester.LevelChanges, tester.PropertyChanges));
        Assert.Equal(TesterState.IN_PROPERTY, tester.TesterState);
        Assert.Equal(Quaternion.Identity, rig.Transform.Rotation);
    }

    [Fact]
    public void Random_gaze_turns_the_camera_rig_towards_a_new_direction_every_few_seconds()
    {
        SceneObject rig = app.App.ViewerRegistry.CameraManager!.CameraParent!;
        tester.RandomlyGaze = true;
        tester.StartTest();
        // No target is chosen after 4.5 seconds but one is after 5.5, so the first change of gaze
        // falls between the two checks.
        StepSeconds(4.5f);
        Assert.Equal(Quaternion.Identity, tester.RandomGazeRotation);
        StepSeconds(1f);
        Quaternion target = tester.RandomGazeRotation;
        Assert.NotEqual(Quaternion.Identity, target);
        // The dot product of two unit quaternions nears 1 or -1 as the rotations meet, because a
        // quaternion and its negative are the same rotation. The absolute values are therefore
        // compared.
        float before = Quaternion.Dot(rig.Transform.Rotation, target);
        StepSeconds(2f);
        Assert.True(MathF.Abs(Quaternion.Dot(rig.Transform.Rotation, target)) > MathF.Abs(before), "the rig did not turn towards the gaze target");
    }

    [Fact]
    public void The_lobby_cycle_turns_to_the_lobby_after_the_time_in_a_property()
    {
        tester.UseLobby = true;
        tester.BeginInProperty();
        tester.StartTest();
        // The two steps bracket the switch: one second before the limit the tester is still in the
        // property, and half a second after it the lobby has taken over.
        StepSeconds(tester.TimeInPropertyBeforeGoingToLobby - 1f);
        Assert.Equal(TesterState.IN_PROPERTY, tester.TesterState);
        StepSeconds(1.5f);
        Assert.Equal(TesterState.IN_LOBBY, tester.TesterState);
    }

    [Fact]
    public void Analytics_events_are_held_back_while_a_test_runs_and_retrieval_failures_reach_the_manager()
    {
        var events = new List<AnalyticsEvent>();
        app.Controller.AnalyticsManager.EventRaised += (e, _) => events.Add(e);
        app.App.RetrievalAnalytics.Send(RetrievalAnalytics.IMAGE_RETRIEVAL_FAILURE);
        Assert.Equal([AnalyticsEvent.IMAGE_RETRIEVAL_FAILURE], events);

        tester.StartTest();
        // Two routes are tried during the test, the retrieval wrapper and the manager itself, and
        // neither may add to the list.
        app.App.RetrievalAnalytics.Send(RetrievalAnalytics.PARSING_FAILURE);
        app.Controller.AnalyticsManager.SendEvent(AnalyticsEvent.VIEWED_PROPERTY);
        Assert.Single(events);

        tester.StopTest();
        app.App.RetrievalAnalytics.Send(RetrievalAnalytics.JSON_REQUEST_FAILURE);
        // The events sent during the test do not turn up after it stops, so they are dropped and
        // not queued.
        Assert.Equal([AnalyticsEvent.IMAGE_RETRIEVAL_FAILURE, AnalyticsEvent.JSON_REQUEST_FAILURE], events);
    }

    [Fact]
    public void The_statistics_line_reads_as_the_logger_shows_it_and_clearing_keeps_the_property_counter()
    {
        Assert.Equal("Nav Changes: 0, \tLevel Changes: 0, \tProperty Changes: 0", tester.Stats);
        tester.CleatStats();
        Assert.Equal(0, tester.PropertyChanges);
    }
}
