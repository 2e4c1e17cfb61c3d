/*
 * Follows the context manager through startup, the feedback screen, a pause and return, and
 * onboarding. Each test starts a fresh application with nothing cached, so the startup context
 * stays put until a link, an error or a cached property gives it a reason to move. Settle forces a
 * chosen context, while links, focus changes and errors are fed in directly, followed by frames in
 * which the manager reacts. Whether the launch parameters are stale decides where a return from
 * pause leads. The tests share TestApp.Current and so run in the serial collection.
 */
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Contexts;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class StartupFeedbackAndPausedContextTests : IDisposable
{
    /// <summary>
    /// Carries both an endpoint and a minimum version, which the startup context needs before it
    /// starts loading. The v1 in its path matters: the parameters are expected to store it as v2.
    /// </summary>
    private const string Link = "kivo://open?endpoint=http://127.0.0.1:9/properties/api/v1/p1&minimum_version=1.3.5.0";

    private readonly AppHarness app;

    public StartupFeedbackAndPausedContextTests()
    {
        // A known minimum version: the startup context asks the service for nothing.
        app = AppHarness.Start(_ => TestApp.Current.Model.ServerMetadata.MinimumVersion = new Version(1, 0));
        // Nothing known: the built-in playlist's properties do not count as cached here.
        TestApp.Current.Settings.CachedPropertyCount = 0;
    }

    public void Dispose() => app.Dispose();

    /// <summary>Moves straight to <paramref name="context"/> and lets it settle.</summary>
    private void Settle(ContextType context)
    {
        // The first frames let the startup context begin before it is forced away.
        app.Step(3);
        Manager.MoveToNext(context);
        StepUntilIn(context);
    }

    private ContextManager Manager => app.Manager;

    /// <summary>
    /// Waits for the end of the move too, since a context can be current while the manager is still
    /// settling.
    /// </summary>
    private void StepUntilIn(ContextType context, int maxFrames = 120) =>
        app.StepUntil(() => Manager.CurrentContext == context && !Manager.IsSettling, maxFrames, "the " + context);

    [Fact]
    public void With_nothing_to_show_the_startup_context_waits_until_something_is_known()
    {
        app.Step(60);
        Assert.Equal(ContextType.StartupContext, Manager.CurrentContext);
        // The two flags differ here: setup has run, but it found no parameters.
        Assert.True(TestApp.Current.Model.LaunchParameters.HasBeenSetup);
        Assert.False(TestApp.Current.Model.LaunchParameters.ParametersFound);

        // The waiting context looks at the count again as frames run, so changing the setting is
        // enough to release it.
        TestApp.Current.Settings.CachedPropertyCount = 1;

        app.StepUntil(() => Manager.CurrentContext == ContextType.LobbyContext, 60, "the lobby");
    }

    [Fact]
    public void A_valid_link_sends_the_startup_context_to_loading_and_a_link_without_a_version_does_not()
    {
        app.Step(5);
        // This link has an endpoint but no minimum version, so thirty frames later the startup
        // context must still be waiting.
        TestApp.Current.Model.LaunchParameters.SetupAndUpdatePropertyFeed("kivo://open?endpoint=http://127.0.0.1:9/p");
        app.Step(30);
        Assert.Equal(ContextType.StartupContext, Manager.CurrentContext);

        TestApp.Current.Model.LaunchParameters.SetupAndUpdatePropertyFeed(Link);

        app.StepUntil(() => Manager.CurrentContext == ContextType.LoadingContext, 60, "loading the linked property");
        // The stored address has v2 where the link had v1, and the same rewritten address heads
        // the cached list.
        Assert.Equal("http://127.0.0.1:9/properties/api/v2/p1", TestApp.Current.Model.LaunchParameters.PropertyUrl);
        Assert.Equal("http://127.0.0.1:9/properties/api/v2/p1", TestApp.Current.Model.PropertyFeed.CachedUrls.List[0].Url);
    }

    [Fact]
    public void A_fatal_error_wins_over_a_valid_link_and_keeps_the_feedback_screen()
    {
        app.Step(5);
        TestApp.Current.Model.LaunchParameters.SetupAndUpdatePropertyFeed(Link);
        // No frame runs between the link and the error, so the startup context meets both at once
        // and has to choose.
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.OUT_OF_DATE_VERSION_FAILURE, logError: true));

        StepUntilIn(ContextType.FeedbackContext);
        // A long hold shows that the valid link does not pull the application off the feedback
        // screen later.
        app.Step(300);

        Assert.Equal(ContextType.FeedbackContext, Manager.CurrentContext);
        Assert.Equal(ErrorType.OUT_OF_DATE_VERSION_FAILURE, Manager.AttemptToGetContext<FeedbackContext>(ContextType.FeedbackContext)!.CurrentError);
    }

    [Fact]
    public void A_surfaceable_error_at_startup_is_dropped_unseen()
    {
        // Raised before any step of the test. Unlike the fatal error above, a surfaceable one is
        // removed here without a move to feedback.
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_JSON_RETRIEVAL_FAILURE, logError: false));
        Assert.True(TestApp.Current.ErrorHandler.TopErrorIsSurfacable());

        app.Step(10);

        Assert.Equal(ContextType.StartupContext, Manager.CurrentContext);
        Assert.Equal(ErrorType.NONE, TestApp.Current.ErrorHandler.PeekTopError());
    }

    [Fact]
    public void The_feedback_context_shows_the_head_error_until_it_is_acknowledged_then_restarts_without_the_link()
    {
        // The link and the error are set only after this restart has had its frames, so the
        // feedback context is entered with both in place.
        Manager.RestartStateMachine();
        app.Step(3);
        TestApp.Current.Model.LaunchParameters.SetupAndUpdatePropertyFeed(Link);
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, logError: true));
        Manager.MoveToNext(ContextType.FeedbackContext);
        StepUntilIn(ContextType.FeedbackContext);
        FeedbackContext feedback = Manager.AttemptToGetContext<FeedbackContext>(ContextType.FeedbackContext)!;
        // Nobody acknowledges the error during these frames, so the screen must hold.
        app.Step(30);
        Assert.Equal(ContextType.FeedbackContext, Manager.CurrentContext);
        Assert.Equal(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, feedback.CurrentError);

        // Dropped at the next frame's error pass; the context notices in the frame after. (An
        // error the start-up's own requests raise meanwhile is acknowledged the same way.)
        app.StepUntil(() =>
        {
            // The check comes before each frame, so errors are acknowledged one at a time, and an
            // empty queue is left alone.
            if (TestApp.Current.ErrorHandler.Errors.Count > 0)
            {
                TestApp.Current.ErrorHandler.AcknowledgeTopError();
            }
            return Manager.CurrentContext == ContextType.StartupContext;
        }, 12, "the restart");

        Assert.Equal(ErrorType.NONE, feedback.CurrentError);
        // With the parameters no longer set up and marked stale, the restarted machine cannot
        // follow the same link again.
        Assert.False(TestApp.Current.Model.LaunchParameters.HasBeenSetup);
        Assert.True(TestApp.Current.Model.LaunchParameters.Stale);
    }

    [Fact]
    public void A_pause_and_return_without_a_link_enters_the_live_context_again()
    {
        Settle(ContextType.OnboardingContext);
        // A fresh link makes the parameters not stale, so the check after the pause proves that
        // pausing is what makes them stale.
        TestApp.Current.Model.LaunchParameters.SetupAndUpdatePropertyFeed(Link);
        Assert.False(TestApp.Current.Model.LaunchParameters.Stale);

        app.Runtime.SetFocus(false);
        app.Step(2);
        Assert.Equal(ContextType.PausedContext, Manager.CurrentContext);
        Assert.True(Manager.Paused);
        Assert.True(TestApp.Current.Model.LaunchParameters.Stale);
        // The paused context keeps the context it interrupted; this list is what the return goes
        // by.
        Assert.Equal([ContextType.OnboardingContext], Manager.AttemptToGetContext<PausedContext>(ContextType.PausedContext)!.PreviousContextTypes);
        // Time alone must not end a pause; only focus does.
        app.Step(60);
        Assert.Equal(ContextType.PausedContext, Manager.CurrentContext);

        app.Runtime.SetFocus(true);

        StepUntilIn(ContextType.OnboardingContext);
        // The live context is entered anew from the paused one, and the remembered list is emptied
        // so that a later pause starts clean.
        Assert.Equal(ContextType.PausedContext, Manager.PreviousContext);
        Assert.Empty(Manager.AttemptToGetContext<PausedContext>(ContextType.PausedContext)!.PreviousContextTypes);
    }

    [Fact]
    public void A_link_that_arrives_while_paused_restarts_at_startup_on_return()
    {
        Settle(ContextType.OnboardingContext);
        app.Runtime.SetFocus(false);
        app.Step(2);

        // The link renews the parameters without the receiver's restart, so the return decides.
        TestApp.Current.Model.LaunchParameters.SetupAndUpdatePropertyFeed(Link);
        // The pause made the parameters stale and the link has just renewed them, so this return
        // prefers startup to the remembered onboarding context.
        app.Runtime.SetFocus(true);
        // Waits for any context other than the paused one, so the next check sees where the return
        // led first.
        app.StepUntil(() => Manager.CurrentContext != ContextType.PausedContext, 10, "the return");

        Assert.Equal(ContextType.StartupContext, Manager.CurrentContext);
        app.StepUntil(() => Manager.CurrentContext == ContextType.LoadingContext, 60, "loading the linked property");
    }

    [Fact]
    public void Focus_lost_twice_pauses_once()
    {
        app.Step(10);
        app.Runtime.SetFocus(false);
        app.Step(2);
        // Focus returns and goes again with no frame between. The paused context must not record
        // itself: the list still holds startup alone.
        app.Runtime.SetFocus(true);
        app.Runtime.SetFocus(false);
        app.Step(2);

        Assert.Equal(ContextType.PausedContext, Manager.CurrentContext);
        Assert.Equal([ContextType.StartupContext], Manager.AttemptToGetContext<PausedContext>(ContextType.PausedContext)!.PreviousContextTypes);
    }

    /// <summary>
    /// Covers both ways a link can end a paused visit: false renews the parameters and lets the
    /// return decide, true has the receiver restart the machine before focus is back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_visit_cut_short_by_a_link_in_the_background_is_left_so_the_next_visit_starts_afresh(bool linkRestartsAtOnce)
    {
        Settle(ContextType.PhotospherePropertyContext);
        Assert.Equal(1, TestApp.Current.Settings.PropertyViewCount);
        app.Runtime.SetFocus(false);
        app.Step(2);

        if (linkRestartsAtOnce)
        {
            // The receiver restarts the machine while the application is still in the background.
            TestApp.Current.Runtime!.Services.Find<DeeplinkReceiver>()!.onDeeplink(Link);
            // These frames let the restart take hold in the background, before focus returns.
            app.Step(2);
            app.Runtime.SetFocus(true);
        }
        else
        {
            TestApp.Current.Model.LaunchParameters.SetupAndUpdatePropertyFeed(Link);
            app.Runtime.SetFocus(true);
        }
        app.StepUntil(() => Manager.CurrentContext == ContextType.StartupContext, 10, "the restart");
        // An emptied list means the interrupted visit can no longer be resumed.
        Assert.Empty(Manager.AttemptToGetContext<PausedContext>(ContextType.PausedContext)!.PreviousContextTypes);

        Manager.MoveToNext(ContextType.PhotospherePropertyContext);
        StepUntilIn(ContextType.PhotospherePropertyContext);

        // The count goes from 1 to 2 only if the second entry is a new visit. Had the first one
        // not been left, it would count as resumed and stay at 1.
        Assert.Equal(2, TestApp.Current.Settings.PropertyViewCount);
    }

    [Fact]
    public void A_visit_resumed_after_a_pause_is_not_counted_again_even_when_its_scenes_load_first()
    {
        Settle(ContextType.PhotospherePropertyContext);
        app.Runtime.SetFocus(false);
        app.Step(2);
        // The setting stays on through the pause: the visit is interrupted, not over.
        Assert.True(TestApp.Current.Settings.WasViewingProperty);
        app.Runtime.SetFocus(true);

        // Entered directly, so its scenes were never loaded: the return loads them before moving.
        Assert.DoesNotContain("20_PhotosphereProperty", app.Runtime.Scenes.LoadedSceneNames);
        // The scenes are loaded before the move, so this return may take many more frames than one
        // whose scenes are present.
        app.StepUntil(() => Manager.CurrentContext != ContextType.PausedContext, 60, "the return");

        Assert.Equal(ContextType.PhotospherePropertyContext, Manager.CurrentContext);
        StepUntilIn(ContextType.PhotospherePropertyContext);

        // Still 1: coming back continues the same visit, even by way of the scene load.
        Assert.Equal(1, TestApp.Current.Settings.PropertyViewCount);
    }

    [Fact]
    public void The_onboarding_context_moves_to_the_property_once_accepted_and_leaves_the_lobby_request_for_it()
    {
        Settle(ContextType.OnboardingContext);
        TestApp.Current.Controller!.ContextManager.Notifications.OnRequestLobbyContext();
        // Onboarding neither obeys the lobby request nor discards it, so these frames must pass
        // without a move.
        app.Step(30);
        Assert.Equal(ContextType.OnboardingContext, Manager.CurrentContext);

        TestApp.Current.Settings.AcceptNestoOnboarding();

        // The property must be seen current and settled before the lobby wait, otherwise a direct
        // jump from onboarding to the lobby would pass too.
        StepUntilIn(ContextType.PhotospherePropertyContext, 10);
        // The lobby request made during onboarding takes effect once the property is reached.
        app.StepUntil(() => Manager.CurrentContext == ContextType.LobbyContext, 60, "the lobby");
    }
}
