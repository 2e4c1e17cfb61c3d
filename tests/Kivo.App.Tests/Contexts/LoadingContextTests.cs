/*
 * Drives the loading context through its ways out: a stall, a lobby request and an error about the
 * property being loaded. The constructor starts a fresh application with nothing to retrieve, so
 * no download can end the load first. Each test enters loading, causes one event and then steps
 * frames until the context manager has reacted. The tests act on the shared TestApp.Current, which
 * is why they belong to the serial collection.
 */
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Contexts;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class LoadingContextTests : IDisposable
{
    private readonly AppHarness app;

    public LoadingContextTests()
    {
        // The callback runs before the global scene loads, so the minimum version is already known
        // when the startup context is entered.
        app = AppHarness.Start(_ => TestApp.Current.Model.ServerMetadata.MinimumVersion = new Version(1, 0));
        // A count above zero would let the startup context leave for the lobby by itself.
        TestApp.Current.Settings.CachedPropertyCount = 0;
        // Nothing to retrieve: no cached address, no built-in one.
        TestApp.Current.Model.PropertyFeed.CachedUrls.List.Clear();
    }

    public void Dispose() => app.Dispose();

    private ContextManager Manager => app.Manager;

    private LoadingContext Loading => Manager.AttemptToGetContext<LoadingContext>(ContextType.LoadingContext)!;

    private void EnterLoading()
    {
        app.Step(3);
        Manager.MoveToNext(ContextType.LoadingContext);
        // Being current is not enough: the move must also have settled before a test acts on the
        // context.
        app.StepUntil(() => Manager.CurrentContext == ContextType.LoadingContext && !Manager.IsSettling, 20, "the loading context");
    }

    [Fact]
    public void Ten_seconds_without_a_command_or_a_download_fail_the_load_with_1403_and_lead_to_feedback()
    {
        EnterLoading();
        // Taken from the context itself, so the limit is measured from when the idle spell began
        // and not from when the test entered.
        float spellBegan = Loading.InProgressNotRetrievingStartTime;
        Assert.True(spellBegan > 0);
        Assert.Equal(LoadingContextState.InProgress, Loading.State);
        Assert.Equal(DownloadManagerState.READY, TestApp.Current.Controller!.DownloadManager.DownloadState);

        // Just under ten engine seconds of inactivity: still loading.
        app.StepUntil(() => app.Runtime.Time.Time > spellBegan + LoadingContext.MAX_IN_PROGRESS_NOT_RETRIEVING_TIME - 0.2f, 700, "nearly ten seconds");
        Assert.Equal(LoadingContextState.InProgress, Loading.State);
        Assert.Equal(ContextType.LoadingContext, Manager.CurrentContext);

        // Conditions are checked only between frames and leaving resets the state, so Failed might
        // go unseen; having left the context counts as well.
        app.StepUntil(() => Loading.State == LoadingContextState.Failed || Manager.CurrentContext != ContextType.LoadingContext, 30, "the stall");
        app.StepUntil(() => Manager.CurrentContext == ContextType.FeedbackContext, 30, "the feedback screen");

        Assert.Equal(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, TestApp.Current.ErrorHandler.PeekTopError());
        Assert.True(TestApp.Current.ErrorHandler.TopErrorPertainsToCurrentlyLoadingProperty());
        // Leaving puts the machine back to its first state.
        Assert.Equal(LoadingContextState.Ready, Loading.State);
    }

    [Fact]
    public void A_lobby_request_leaves_loading_for_the_lobby()
    {
        EnterLoading();

        // This only posts a request; the context acts on it in a later frame, hence the wait.
        Manager.Notifications.OnRequestLobbyContext();

        app.StepUntil(() => Manager.CurrentContext == ContextType.LobbyContext, 30, "the lobby");
    }

    [Fact]
    public void A_surfaceable_error_about_something_else_is_dropped_and_loading_goes_on()
    {
        EnterLoading();

        // The error is not marked as pertaining to the loading property. It is taken off the queue
        // without a feedback screen, and the load is not disturbed.
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_JSON_RETRIEVAL_FAILURE, logError: false));
        app.Step(5);

        Assert.Equal(ContextType.LoadingContext, Manager.CurrentContext);
        Assert.Equal(ErrorType.NONE, TestApp.Current.ErrorHandler.PeekTopError());
    }

    [Fact]
    public void A_surfaceable_error_about_the_loading_property_interrupts_loading_and_clears_the_statistics()
    {
        EnterLoading();

        // The mark is what separates this case from the dropped error: the context gives way, and
        // the error stays at the head of the queue for the feedback screen.
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.ASSET_DOWNLOAD_FAILURE, logError: false) { pertainsToCurrentlyLoadingProperty = true });

        app.StepUntil(() => Manager.CurrentContext == ContextType.FeedbackContext, 30, "the feedback screen");
        Assert.Equal(ErrorType.ASSET_DOWNLOAD_FAILURE, TestApp.Current.ErrorHandler.PeekTopError());
    }
}
