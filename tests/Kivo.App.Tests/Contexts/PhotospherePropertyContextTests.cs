/*
 * Checks what a tap does during a property visit, before and after the exit screen is requested.
 * The constructor moves straight to the property context, past loading, and waits until it has
 * settled in its Viewing state. Requesting the exit screen changes the state to
 * WaitingForTouchToExit, and only then does a tap lead to the lobby.
 */
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Interaction;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Contexts;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class PhotospherePropertyContextTests : IDisposable
{
    private readonly AppHarness app;

    public PhotospherePropertyContextTests()
    {
        app = AppHarness.Start(_ => TestApp.Current.Model.ServerMetadata.MinimumVersion = new Version(1, 0));
        TestApp.Current.Settings.CachedPropertyCount = 0;
        app.Step(3);
        app.Manager.MoveToNext(ContextType.PhotospherePropertyContext);
        app.StepUntil(() => app.Manager.CurrentContext == ContextType.PhotospherePropertyContext && !app.Manager.IsSettling, 20, "the property");
    }

    public void Dispose() => app.Dispose();

    private PhotospherePropertyContext Property => app.Manager.AttemptToGetContext<PhotospherePropertyContext>(ContextType.PhotospherePropertyContext)!;

    private static bool ExitMessageShown => TestApp.Current.View!.Messages!.ExitVRMessage!.ActiveSelf;

    private void Tap()
    {
        // An injected tap is seen only when a frame runs, so the step belongs to the tap.
        app.Runtime.Input.InjectTap(100, 100);
        app.Step();
    }

    [Fact]
    public void A_tap_while_viewing_does_nothing()
    {
        Tap();
        // The extra frames give a late reaction time to show; checking RequestedContext also
        // catches a move that is queued but not yet made.
        app.Step(5);

        Assert.Equal(PhotospherePropertyContextState.Viewing, Property.State);
        Assert.Equal(ContextType.None, app.Manager.RequestedContext);
        Assert.Equal(ContextType.PhotospherePropertyContext, app.Manager.CurrentContext);
    }

    [Fact]
    public void The_exit_screen_suspends_gaze_until_a_tap_ends_the_visit_for_the_lobby()
    {
        Assert.True(TestApp.Current.Controller!.AnalyticsManager.Accumulator.Gathering);
        app.Manager.Notifications.OnRequestPropertyCompleteScreen();
        // The state and the message change within the notification call itself, before a frame
        // runs. The camera's hit rays are checked a few frames later.
        Assert.Equal(PhotospherePropertyContextState.WaitingForTouchToExit, Property.State);
        Assert.True(ExitMessageShown);
        app.Step(3);
        CameraManager? camera = TestApp.Current.Controller.CameraManager;
        Assert.NotNull(camera);
        Assert.False(camera.HitRaysEnabled);

        Tap();

        // One frame after the tap the message is gone and gaze is back, before the lobby is
        // reached.
        Assert.False(ExitMessageShown);
        Assert.True(camera.HitRaysEnabled);
        app.StepUntil(() => app.Manager.CurrentContext == ContextType.LobbyContext, 30, "the lobby");
        // Gathering was on when the visit began, so this shows that leaving the property ends it.
        Assert.False(TestApp.Current.Controller.AnalyticsManager.Accumulator.Gathering);
    }
}
