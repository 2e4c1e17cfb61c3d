using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>A property toured while the service listened on one port, toured again after it moved to another.</summary>
[Collection(ContextRoadCollection.NAME)]
public sealed class MovedServiceRoadTests(ContextRoadContent content) : IDisposable
{
    private const string PropertyId = "demo-flat";
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private Task<PropertyServiceHost> Service() =>
        PropertyServiceHost.StartAsync(new PropertyServiceOptions
        {
            ContentRoot = content.Content,
            Port = 0,
            RecordsFolder = folder.File("records"),
        });

    private static void Tour(ContextRoad road, float loadSeconds)
    {
        road.Step();
        road.Deliver(road.LinkTo(PropertyId));
        road.Until(() => road.Current == ContextType.LoadingContext && road.Loading.State == LoadingContextState.WaitingForTapToContinue, loadSeconds, "the invitation to tap");
        Assert.Equal(PropertyId, Global.Model.PropertyFeed.Current!.Id);
        road.Manager.Notifications.OnLoadingCompleteScreenTapped();
        road.UntilSettledIn(ContextType.PhotospherePropertyContext, 10);
    }

    [Fact]
    public async Task A_restart_on_another_port_tours_the_cached_property_offline_and_online_with_no_duplicate()
    {
        var data = folder.File("data");
        await using (var first = await Service())
        {
            using var road = ContextRoad.Start(data, first);
            Tour(road, 60);
        }

        await using var moved = await Service();
        var stored = File.ReadAllText(Path.Join(data, "Properties", PropertyId, PropertyId + ".json"));
        Assert.Contains(ServiceRelativeUrls.Placeholder + "files/", stored);
        Assert.DoesNotContain("http://127.0.0.1", stored);

        moved.Faults.ServiceDown = true;
        using (var offline = ContextRoad.Start(data, moved))
        {
            Tour(offline, 40);
            Assert.True(Global.Model.PropertyFeed.Current!.UsingCachedData);
            Assert.Equal(DownloadManagerState.COMPLETE, Global.Controller!.DownloadManager.DownloadState);
        }

        moved.Faults.ServiceDown = false;
        using var online = ContextRoad.Start(data, moved);
        Tour(online, 40);
        var feed = Global.Model.PropertyFeed;
        Assert.Single(feed.CachedUrls.List, e => e.Id == PropertyId);
        Assert.StartsWith(moved.BaseUrl, feed.CachedUrls.List[0].Url);
        Assert.All(feed.PlaylistGroupings, p => Assert.Equal(p.Value.Urls.List.Count, p.Value.Urls.List.DistinctBy(e => e.Id).Count()));
        Assert.All(feed.Current!.CoverPhotos, c => Assert.StartsWith(moved.BaseUrl, c.Url));
    }
}
