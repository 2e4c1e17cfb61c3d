/*
 * Drives the application in this process along whole roads, from a link or from an empty service,
 * and checks the context, error and files each one ends with. A test starts its own property
 * service through Service, starts a ContextRoad over a data folder, delivers links and runs frames
 * until a state holds. Frames run only when the test asks for them, so nothing in the
 * application's main loop moves between those calls. The using declarations end the road before
 * the service it talks to.
 */
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>
/// The short name would pick the ContextRoadCollection of this namespace, so the collection is
/// named in full.
/// </summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class DeepLinkRoadTests(ContextRoadContent content) : IClassFixture<ContextRoadContent>, IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Port 0 lets the system choose a free port, so the address is known only once the service has
    /// started and links must be built from its BaseUrl. Without a contentRoot it serves the shared
    /// demo properties.
    /// </summary>
    private Task<PropertyServiceHost> Service(string minimumVersion = "1.0.0", string? contentRoot = null) =>
        PropertyServiceHost.StartAsync(new PropertyServiceOptions
        {
            ContentRoot = contentRoot ?? content.Content,
            Port = 0,
            RecordsFolder = folder.File("records"),
            MinimumVersion = minimumVersion,
        });

    [Fact]
    public async Task A_link_loads_its_property_invites_a_tap_enters_the_tour_and_the_lobby_request_leads_home()
    {
        await using PropertyServiceHost service = await Service();
        using var road = ContextRoad.Start(folder.File("data"), service);
        road.Step();
        road.Deliver(road.LinkTo("demo-flat"));

        road.Until(() => road.Current == ContextType.LoadingContext, 10, "the loading context");
        // On entering the loading context the feed may not have a current property yet; then the
        // linked one must head the cached URLs.
        Assert.Equal("demo-flat", road.App.Model.PropertyFeed.Current?.Id ?? road.App.Model.PropertyFeed.CachedUrls.List[0].Id);
        road.Until(() => road.Loading.State == LoadingContextState.WaitingForTapToContinue, 60, "the invitation to tap");
        Assert.True(road.App.Model.PropertyFeed.CurrentPropertyIsReadyToBeViewed());
        Assert.Equal("demo-flat", road.App.Model.PropertyFeed.Current!.Id);
        Assert.Equal(DownloadManagerState.COMPLETE, road.App.Controller!.DownloadManager.DownloadState);
        Assert.True(road.App.View!.DownloadProgressView!.TapToContinue!.ActiveSelf);
        // Waiting for the tap is not a stall, however long it takes.
        road.Hold(12 * 60);
        // The 720 frames are 12 s on the application's clock, longer than the 10 s after which a
        // stalled load fails.
        Assert.Equal(ContextType.LoadingContext, road.Current);

        road.Manager.Notifications.OnLoadingCompleteScreenTapped();
        road.UntilSettledIn(ContextType.PhotospherePropertyContext, 10);
        // Settling in the tour has counted one view and begun gathering analytics for it; the move
        // to the lobby must end the gathering, as checked last.
        Assert.Equal(1, road.App.Settings.PropertyViewCount);
        Assert.True(road.App.Controller.AnalyticsManager.Accumulator.Gathering);
        Assert.Equal("demo-flat", road.App.Controller.AnalyticsManager.Accumulator.PartialPropertyViewing.PropertyID);

        road.Manager.Notifications.OnRequestLobbyContext();
        road.UntilSettledIn(ContextType.LobbyContext, 10);

        // A request still pending here would mean another move is to come.
        Assert.Equal(ContextType.None, road.Manager.RequestedContext);
        // Moves made before the link restarted the application at startup are skipped, since they
        // depend on how far the first frame got. From there the list must match exactly, so a
        // detour or an extra move at the end fails too.
        Assert.Equal(
            ["StartupContext -> StartupContext", "StartupContext -> LoadingContext", "LoadingContext -> PhotospherePropertyContext", "PhotospherePropertyContext -> LobbyContext"],
            road.Moves.SkipWhile(m => m != "StartupContext -> StartupContext"));
        Assert.False(road.App.Controller.AnalyticsManager.Accumulator.Gathering);
    }

    [Fact]
    public async Task A_service_asking_for_a_newer_version_ends_on_the_update_message_for_good()
    {
        // The demand comes from the service, not the link, which carries the same minimum version
        // as in the other tests.
        await using PropertyServiceHost service = await Service(minimumVersion: "99.0.0");
        using var road = ContextRoad.Start(folder.File("data"), service);
        road.Step();
        road.Deliver(road.LinkTo("demo-flat"));

        road.UntilSettledIn(ContextType.FeedbackContext, 20);
        // Five seconds of application time pass at once, so a timer that led away from the message
        // in that time would show.
        road.Hold(5 * 60);

        Assert.Equal(ContextType.FeedbackContext, road.Current);
        Assert.Equal(ErrorType.OUT_OF_DATE_VERSION_FAILURE, road.Manager.AttemptToGetContext<FeedbackContext>(ContextType.FeedbackContext)!.CurrentError);
        Assert.True(road.App.View!.ErrorMessages!.AndroidOutOfDateVersionMessage!.ActiveSelf);
        Assert.Equal("You need to update your app", road.App.View.ErrorMessages.Describe()?["title"]?.GetValue<string>());
    }

    [Fact]
    public async Task With_no_property_anywhere_the_lobby_raises_1402_and_the_feedback_screen_says_so()
    {
        // No content, a new data folder and no link: neither the service nor the cache has a
        // property to offer.
        string empty = folder.File("empty");
        Directory.CreateDirectory(empty);
        await using PropertyServiceHost service = await Service(contentRoot: empty);
        using var road = ContextRoad.Start(folder.File("data"), service);

        road.UntilSettledIn(ContextType.FeedbackContext, 30);
        road.Step(2);

        // The road has to pass through the lobby, which shows that the error arises there and not
        // during startup.
        Assert.Contains("LobbyContext -> FeedbackContext", road.Moves);
        Assert.Equal(ErrorType.PROPERTY_NO_VALID_FAILURE, road.App.ErrorHandler.PeekTopError());
        Assert.Equal(ErrorType.PROPERTY_NO_VALID_FAILURE, road.Manager.AttemptToGetContext<FeedbackContext>(ContextType.FeedbackContext)!.CurrentError);
        Assert.Equal("You have no properties to display", road.App.View!.ErrorMessages!.Describe()?["title"]?.GetValue<string>());
    }

    [Fact]
    public async Task Hostile_links_never_write_outside_the_data_folder()
    {
        await using PropertyServiceHost service = await Service();
        string data = folder.File("data");
        using var road = ContextRoad.Start(data, service);
        road.Step();
        // Ids that climb by plain dots, by encoded slashes and by backslashes, one shaped like a
        // file name, and an endpoint that is a local file.
        string[] endpoints =
        [
            service.BaseUrl + "properties/api/v2/..",
            service.BaseUrl + "properties/api/v2/..%2F..%2Fescaped",
            service.BaseUrl + "properties/api/v2/a\\..\\..\\escaped",
            service.BaseUrl + "properties/api/v2/CachedProperties.json",
            "file:///etc/passwd",
        ];
        foreach (string endpoint in endpoints)
        {
            road.Deliver("kivo://open?endpoint=" + endpoint + "&minimum_version=1.3.5.0");
            // Two seconds of paced frames give each link time to be answered before the next
            // arrives in the same run.
            road.Step(120);
        }

        string[] outside = Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).ToArray()!;
        Assert.DoesNotContain("escaped", outside);
        // Only the two folders this test handed out may exist beside each other.
        Assert.All(outside, name => Assert.Contains(name, new[] { "data", "records" }));
        Assert.False(Directory.Exists(Path.Join(folder.Path, "escaped")));
        // How far a climb gets depends on where it starts: "../../escaped" from data/Properties
        // lands beside data, but from data itself it lands one level higher, so that level is
        // searched as well.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(folder.Path)!, "escaped*"));
        Assert.NotEqual(ContextType.None, road.Current);
    }
}
