/*
 * Interrupts the application while it loads or waits, and checks where it ends up. Service starts
 * a property service whose fault rules can slow chosen files, which keeps a load open long enough
 * to stop the service or take the focus away. Each test waits for a known context before it
 * interrupts, since the move that follows depends on the context left. Focus is lost and regained
 * through the runtime, with frames run in between so the contexts can react.
 */
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;
using Kivo.PropertyService.Faults;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>Roads cut short: the service going away mid-load, the application going to the background, a link arriving there.</summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class InterruptedRoadTests(ContextRoadContent content) : IClassFixture<ContextRoadContent>, IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each fault is one rule as text, such as "path=files/demo-flat/,trickle=20000", which applies
    /// to paths under that folder. The rules are in the options before the service starts; with
    /// none it answers normally.
    /// </summary>
    private Task<PropertyServiceHost> Service(params string[] faults)
    {
        var options = new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") };
        foreach (string fault in faults)
        {
            options.Faults.Add(FaultRule.Parse(fault));
        }
        return PropertyServiceHost.StartAsync(options);
    }

    [Fact]
    public async Task Loading_cut_off_by_the_service_stopping_ends_on_the_feedback_screen_for_that_property()
    {
        // The flat's pictures trickle in, so the service can be stopped while they download.
        PropertyServiceHost service = await Service("path=files/demo-flat/,trickle=20000");
        // The service is stopped inside this block and still disposed at its end, after the road.
        await using (service)
        {
            using var road = ContextRoad.Start(folder.File("data"), service);
            road.Step();
            road.Deliver(road.LinkTo("demo-flat"));
            // Both conditions matter: stopping the service before pictures are downloading would
            // test a failed start of the load, not one cut off midway.
            road.Until(() => road.App.Controller!.DownloadManager.DownloadState == DownloadManagerState.DOWNLOADING && road.Current == ContextType.LoadingContext, 20, "downloads in the loading context");

            await service.StopAsync();

            // Either the downloads stop being attempted and the stall rule fires after 10 s (1403),
            // or the download manager gives the pictures up first (1304); both concern the flat.
            road.UntilSettledIn(ContextType.FeedbackContext, 60);
            road.Step(2);
            // Which of the two errors comes first depends on timing, so the shown one is read once
            // and the error handler is held to that same value.
            ErrorType shown = road.Manager.AttemptToGetContext<FeedbackContext>(ContextType.FeedbackContext)!.CurrentError;
            Assert.Contains(shown, new[] { ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, ErrorType.ASSET_DOWNLOAD_FAILURE });
            Assert.Equal(shown, road.App.ErrorHandler.PeekTopError());
            // The error must be tied to the property being loaded, not just raised while loading.
            Assert.True(road.App.ErrorHandler.TopErrorPertainsToCurrentlyLoadingProperty());
            Assert.Equal("This property can’t be displayed right now", road.App.View!.ErrorMessages!.Describe()?["title"]?.GetValue<string>());
        }
    }

    [Fact]
    public async Task Pausing_and_resuming_while_loading_enters_loading_again_and_the_load_completes()
    {
        // The house's files are slowed so that the load is still under way when the focus goes.
        await using PropertyServiceHost service = await Service("path=files/demo-house/,trickle=60000");
        using var road = ContextRoad.Start(folder.File("data"), service);
        road.Step();
        road.Deliver(road.LinkTo("demo-house"));
        road.UntilSettledIn(ContextType.LoadingContext, 20);

        road.Runtime.SetFocus(false);
        road.Step(2);
        Assert.Equal(ContextType.PausedContext, road.Current);
        // Half a second in the background, at real pace, while the service may go on answering.
        road.Step(30);
        road.Runtime.SetFocus(true);

        road.UntilSettledIn(ContextType.LoadingContext, 10);
        // Without a new link, resuming goes back to the context that was left, and not by way of
        // startup.
        Assert.Contains("PausedContext -> LoadingContext", road.Moves);
        // A longer wait than in the other tests, for the slowed files.
        road.Until(() => road.Loading.State == LoadingContextState.WaitingForTapToContinue, 90, "the invitation to tap");
        Assert.Equal("demo-house", road.App.Model.PropertyFeed.Current!.Id);
    }

    [Fact]
    public async Task A_link_that_arrives_in_the_background_restarts_at_startup_and_loads_its_property()
    {
        await using PropertyServiceHost service = await Service();
        using var road = ContextRoad.Start(folder.File("data"), service);
        // Settling in the lobby first makes it the context a plain resume would return to; the
        // check against "PausedContext -> LobbyContext" below relies on that.
        road.UntilSettledIn(ContextType.LobbyContext, 30);
        road.Runtime.SetFocus(false);
        road.Step(2);

        // Delivered while paused, the link must outlast the pause and decide where the resume
        // leads.
        road.Deliver(road.LinkTo("demo-office"));
        road.Step(2);
        road.Runtime.SetFocus(true);

        road.UntilSettledIn(ContextType.LoadingContext, 20);
        Assert.Contains("PausedContext -> StartupContext", road.Moves);
        Assert.DoesNotContain("PausedContext -> LobbyContext", road.Moves);
        road.Until(() => road.Loading.State == LoadingContextState.WaitingForTapToContinue, 60, "the invitation to tap");
        Assert.Equal("demo-office", road.App.Model.PropertyFeed.Current!.Id);
    }
}
