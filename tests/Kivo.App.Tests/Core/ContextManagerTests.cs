/*
 * Pins down, frame by frame, how the context manager moves between contexts. Each test swaps real
 * contexts for RecordingContext instances, sets the Target of the active one, steps the
 * application and compares the recorded frame numbers. A move goes through once the scenes it
 * needs are loaded; the new context is then entered three frames later and first updated seven
 * frames after the move. Restarting, pausing, resuming and the stress test override are checked as
 * departures from that path.
 */
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Shell;
using Kivo.Engine.Platform;

namespace Kivo.App.Tests.Core;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class ContextManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own application
    /// and Dispose ends it.
    /// </summary>
    private readonly AppHarness app = AppHarness.Start();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Puts a recording context in place of the one registered for the type. Its Target starts as
    /// Waiting, so it stays put until the test sets another; replace a context before the manager
    /// needs it, or the frames before that go unrecorded.
    /// </summary>
    private RecordingContext Replace(ContextType type, ViewType viewType = ViewType.Portrait_2D)
    {
        var context = new RecordingContext(app.Runtime, viewType);
        app.Manager.ReplaceContext(type, context);
        return context;
    }

    /// <summary>Moves from a recording startup context to a recording lobby and waits for the lobby's first update.</summary>
    private (RecordingContext Startup, RecordingContext Lobby) SettleInLobby()
    {
        // Stopping at the lobby's first update, and not at the move, means the lobby has been
        // entered once and both waits are over. The startup context's Target is back to Waiting by
        // then, because leaving resets it.
        RecordingContext startup = Replace(ContextType.StartupContext);
        RecordingContext lobby = Replace(ContextType.LobbyContext);
        app.Step();
        startup.Target = ContextType.LobbyContext;
        app.StepUntil(() => lobby.Updated.Count > 0, 40, "the lobby");
        return (startup, lobby);
    }

    [Fact]
    public void Starts_in_the_startup_context_with_the_global_scene_and_eight_contexts()
    {
        Assert.Equal(ContextType.StartupContext, app.Manager.CurrentContext);
        // Before any move the previous context is also the startup context, not None.
        Assert.Equal(ContextType.StartupContext, app.Manager.PreviousContext);
        Assert.Equal(ContextType.None, app.Manager.RequestedContext);
        Assert.Equal(8, app.Manager.ContextCount);
        Assert.Equal(new[] { SceneBundler.Scenes.Global }, app.Runtime.Scenes.LoadedSceneNames);
        Assert.Same(TestApp.Current.View!.Logger, app.Runtime.Scenes.GetSceneByName("00_Global")!.FindComponent<Logger>());
    }

    [Fact]
    public void A_move_to_a_loaded_grouping_happens_in_the_requesting_frame_then_enters_after_three_and_updates_after_seven()
    {
        RecordingContext startup = Replace(ContextType.StartupContext);
        RecordingContext feedback = Replace(ContextType.FeedbackContext, ViewType.Landscape_2D);
        // Lets the replaced startup context run for a few frames, so that the frame of the move
        // can be told apart from ordinary ones.
        app.Step(5);

        startup.Target = ContextType.FeedbackContext;
        app.Step();
        int move = app.Frame;
        Assert.Equal(ContextType.FeedbackContext, app.Manager.CurrentContext);
        Assert.Equal(ContextType.StartupContext, app.Manager.PreviousContext);
        Assert.Equal(new[] { move }, startup.Left);
        // The manager asks for the target before it updates, and a context that is left in a frame
        // gets no update in it.
        Assert.DoesNotContain(move, startup.Updated);

        app.Step(10);
        // With the move in frame 10, the new context is entered once in frame 13, and is first
        // updated and first asked for a target in frame 17. Until then it cannot trigger a further
        // move.
        Assert.Equal(new[] { move + 3 }, feedback.Entered);
        Assert.Equal(move + 7, feedback.Updated.First());
        Assert.Equal(move + 7, feedback.Asked.First());
        Assert.Equal(ScreenOrientation.LandscapeLeft, app.Runtime.Screen.Orientation);
        Assert.Equal(ViewType.Landscape_2D, app.Manager.CurrentViewType);
    }

    [Fact]
    public void A_move_to_a_grouping_that_needs_loading_waits_for_the_background_load_and_unloads_the_rest_at_the_move()
    {
        RecordingContext startup = Replace(ContextType.StartupContext);
        RecordingContext lobby = Replace(ContextType.LobbyContext);
        RecordingContext loading = Replace(ContextType.LoadingContext, ViewType.Landscape_2D);
        app.Step();

        startup.Target = ContextType.LobbyContext;
        // The new Target is first seen in the next frame, so that is the frame of the request.
        int request = app.Frame + 1;
        var progress = new List<float>();
        app.StepUntil(() =>
        {
            // The condition runs repeatedly while stepping, which makes it a convenient place to
            // sample the load progress.
            progress.Add(TestApp.Current.SceneDirector.SceneLoadedPercent);
            return app.Manager.CurrentContext == ContextType.LobbyContext;
        }, 30, "the move to the lobby");
        int move = app.Frame;

        Assert.True(move > request, "the move waited for the lobby scene to load");
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        // Progress climbs no higher than 0.9 while the move is pending, and drops back to 0 once
        // the move is done.
        Assert.Contains(0.9f, progress);
        // The old context is still asked in each frame of the wait, the frame of the move
        // included, but no longer updated. With a request in frame 10 and the move in 14, the
        // range covers the five frames 10 to 14.
        Assert.Equal(Enumerable.Range(request, move - request + 1), startup.Asked.Where(f => f >= request));
        Assert.DoesNotContain(startup.Updated, f => f >= request);
        Assert.Equal(0f, TestApp.Current.SceneDirector.SceneLoadedPercent);
        Assert.Equal(new[] { "00_Global", "30_Lobby" }, app.Runtime.Scenes.LoadedSceneNames);

        // Lobby to loading: "01_Loading" loads in the background, "30_Lobby" goes at the move.
        app.StepUntil(() => lobby.Updated.Count > 0, 20, "the lobby's first update");
        lobby.Target = ContextType.LoadingContext;
        app.StepUntil(() => app.Manager.CurrentContext == ContextType.LoadingContext, 30, "the move to loading");
        Assert.Equal(new[] { "00_Global", "01_Loading" }, app.Runtime.Scenes.LoadedSceneNames);

        // Loading to feedback needs nothing loaded and leaves only the global scene.
        app.StepUntil(() => loading.Updated.Count > 0, 20, "the loading context's first update");
        loading.Target = ContextType.FeedbackContext;
        // A single step is enough because the one scene feedback needs, "00_Global", is already
        // loaded.
        app.Step();
        Assert.Equal(ContextType.FeedbackContext, app.Manager.CurrentContext);
        Assert.Equal(new[] { "00_Global" }, app.Runtime.Scenes.LoadedSceneNames);
    }

    [Fact]
    public void A_changed_answer_while_loading_moves_to_the_latest_answer_without_a_second_request()
    {
        RecordingContext startup = Replace(ContextType.StartupContext);
        Replace(ContextType.LobbyContext);
        Replace(ContextType.OnboardingContext, ViewType.Landscape_2D);
        app.Step();
        startup.Target = ContextType.LobbyContext;
        // One frame is enough to issue the lobby request and start its load; the answer is changed
        // while that load is still running.
        app.Step();
        Assert.True(app.Manager.IsLoadingNextContext);
        startup.Target = ContextType.OnboardingContext;
        app.StepUntil(() => app.Manager.CurrentContext != ContextType.StartupContext, 30, "the move");
        // The latest answer decides the destination, even though the load was started for another
        // context.
        Assert.Equal(ContextType.OnboardingContext, app.Manager.CurrentContext);
        // The lobby grouping was the one requested, so its scene stays.
        Assert.Contains("30_Lobby", app.Runtime.Scenes.LoadedSceneNames);
    }

    [Fact]
    public void RestartStateMachine_leaves_flushes_and_goes_straight_to_startup_without_loading()
    {
        (RecordingContext startup, RecordingContext lobby) = SettleInLobby();
        // Queued with logError set, so the restart has something to write out.
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_NO_VALID_FAILURE, logError: true));

        app.Manager.RestartStateMachine();

        // No frame is stepped after the call: the change of context, the lobby's OnLeave and the
        // writing of the log all happen inside it.
        Assert.Equal(ContextType.StartupContext, app.Manager.CurrentContext);
        Assert.Equal(ContextType.LobbyContext, app.Manager.PreviousContext);
        Assert.Single(lobby.Left);
        Assert.Empty(TestApp.Current.ErrorHandler.QueuedErrorLog);
        string log = File.ReadAllText(Path.Join(app.DataPath, "ErrorLog.txt"));
        Assert.Contains("PROPERTY_NO_VALID_FAILURE", log, StringComparison.Ordinal);
        // No new grouping is requested: the lobby's stays loaded and the startup context is entered after the wait.
        Assert.Contains("30_Lobby", app.Runtime.Scenes.LoadedSceneNames);
        // Counting from here keeps the check independent of earlier entries; the restart uses the
        // same three-frame wait as a normal move.
        int entries = startup.Entered.Count;
        app.Step(3);
        Assert.Equal(entries + 1, startup.Entered.Count);
    }

    [Fact]
    public void The_lobby_request_is_cleared_on_entering_the_lobby_and_not_before()
    {
        RecordingContext startup = Replace(ContextType.StartupContext);
        RecordingContext lobby = Replace(ContextType.LobbyContext);
        app.Step();
        app.Manager.Notifications.OnRequestLobbyContext();
        Assert.Equal(ContextType.LobbyContext, app.Manager.RequestedContext);
        startup.Target = ContextType.LobbyContext;
        app.StepUntil(() => app.Manager.CurrentContext == ContextType.LobbyContext, 30, "the move");
        // The move alone does not clear the request. It stands for the three frames until the
        // lobby's OnEnter.
        Assert.Equal(ContextType.LobbyContext, app.Manager.RequestedContext);
        app.StepUntil(() => lobby.Entered.Count > 0, 10, "entering the lobby");
        Assert.Equal(ContextType.None, app.Manager.RequestedContext);

        // With the lobby already current and entered, a new request is ignored.
        app.Manager.Notifications.OnRequestLobbyContext();
        Assert.Equal(ContextType.None, app.Manager.RequestedContext);
    }

    [Fact]
    public void A_stress_test_override_is_used_for_one_move_only()
    {
        RecordingContext startup = Replace(ContextType.StartupContext);
        RecordingContext feedback = Replace(ContextType.FeedbackContext);
        app.Step();
        app.Manager.StressTestOverrideRequest(ContextType.FeedbackContext);
        app.Step();
        Assert.Equal(ContextType.FeedbackContext, app.Manager.CurrentContext);
        // The startup context is still asked in that frame and answers Waiting, so the override
        // wins over its answer.
        Assert.Contains(app.Frame, startup.Asked);
        app.Step(20);
        Assert.Equal(ContextType.FeedbackContext, app.Manager.CurrentContext);
        Assert.NotEmpty(feedback.Updated);
    }

    [Fact]
    public void Losing_focus_pauses_at_once_and_regaining_it_resumes_the_previous_context_through_a_normal_move()
    {
        (RecordingContext startup, RecordingContext lobby) = SettleInLobby();

        app.Runtime.SetFocus(false);
        // Pausing skips the usual path: one frame is enough, the lobby's OnLeave is not called,
        // and PreviousContext keeps its old value instead of becoming the lobby.
        app.Step();
        Assert.Equal(ContextType.PausedContext, app.Manager.CurrentContext);
        Assert.True(app.Manager.Paused);
        Assert.Empty(lobby.Left);
        Assert.Equal(ContextType.StartupContext, app.Manager.PreviousContext);

        // Nothing resumes while the application stays in the background.
        app.Step(10);
        Assert.Equal(ContextType.PausedContext, app.Manager.CurrentContext);
        Assert.Empty(lobby.Resumed);

        int updates = lobby.Updated.Count;
        app.Runtime.SetFocus(true);
        app.StepUntil(() => app.Manager.CurrentContext == ContextType.LobbyContext, 10, "the resume");
        Assert.False(app.Manager.Paused);
        Assert.Equal(ContextType.PausedContext, app.Manager.PreviousContext);
        Assert.Single(lobby.Resumed);
        // Eight frames cover both the entry after three and the first update after seven. The
        // second entry shows that a resumed context goes through OnEnter again, after its single
        // resume call.
        app.Step(8);
        Assert.Equal(2, lobby.Entered.Count);
        Assert.True(lobby.Updated.Count > updates);
    }

    [Fact]
    public void A_deep_link_that_arrives_in_the_background_restarts_at_startup_instead_of_resuming()
    {
        (RecordingContext startup, RecordingContext lobby) = SettleInLobby();

        app.Runtime.SetFocus(false);
        app.Step();
        // Going to the background marks the launch parameters stale, and accepting a new link
        // clears the mark. That difference is what sends the return to startup instead of the
        // lobby.
        Assert.True(TestApp.Current.Model.LaunchParameters.Stale);
        Assert.True(TestApp.Current.Model.LaunchParameters.SetupAndUpdatePropertyFeed(
            "kivo://open?endpoint=https://props.example/properties/api/v2/abc&minimum_version=1.0.0"));
        Assert.False(TestApp.Current.Model.LaunchParameters.Stale);
        app.Runtime.SetFocus(true);
        app.Step();

        Assert.Equal(ContextType.StartupContext, app.Manager.CurrentContext);
        Assert.Equal(ContextType.PausedContext, app.Manager.PreviousContext);
        // The lobby is still told of the resume, but it is not entered again: its one entry dates
        // from SettleInLobby.
        Assert.Single(lobby.Resumed);
        app.Step(4);
        Assert.Single(lobby.Entered);
        Assert.Single(startup.Entered);
    }

    [Fact]
    public void Losing_focus_twice_in_a_row_enters_the_paused_context_once()
    {
        Replace(ContextType.StartupContext);
        var paused = new RecordingContext(app.Runtime);
        app.Manager.ReplaceContext(ContextType.PausedContext, paused);
        // Called directly and without stepping, so the paused context is entered inside the first
        // call, with no three-frame wait; the second call finds it current and does not enter it
        // again.
        app.Manager.AppPaused();
        app.Manager.AppPaused();
        Assert.Single(paused.Entered);
        Assert.Equal(ContextType.PausedContext, app.Manager.CurrentContext);
    }
}
