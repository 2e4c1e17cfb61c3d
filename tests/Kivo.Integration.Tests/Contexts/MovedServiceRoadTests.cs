/*
 * Tours one property three times over a single data folder, to show that the cache outlives a
 * change of the service's port. The first tour fills the cache from one host, which is then
 * stopped; the other two run against a second host, first with its service down and then with it
 * up. Each road is opened on the same folder, so the order of the blocks matters: the later tours
 * rest on what the first one stored.
 */
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>
/// A property toured while the embedded demo service listened on one port, toured again after it
/// started on another (the service here stands in for it, as the host declares the embedded one).
/// </summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class MovedServiceRoadTests(ContextRoadContent content) : IClassFixture<ContextRoadContent>, IDisposable
{
    private const string PropertyId = "demo-flat";
    private readonly TempDataFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
    }

    /// <summary>The service stands in for the embedded demo: one origin whatever its port.</summary>
    private static Action<Global> AsEmbeddedDemo(PropertyServiceHost service) => app => app.Origins.EmbeddedDemoBaseUrl = service.BaseUrl;

    /// <summary>
    /// Port 0 asks the system for a free port, so no test relies on a fixed one. Both hosts keep
    /// their records in the same folder.
    /// </summary>
    private async Task<PropertyServiceHost> Service()
    {
        var service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions
        {
            ContentRoot = content.Content,
            Port = 0,
            RecordsFolder = folder.File("records"),
        });
        return service;
    }

    [Fact]
    public async Task A_restart_on_another_port_tours_the_cached_property_offline_and_online_with_no_duplicate()
    {
        string data = folder.File("data");
        // The braces end the road and then the first host before the second starts, so nothing can
        // still answer at the old address.
        await using (var first = await Service())
        {
            using var road = ContextRoad.Start(data, first, configure: AsEmbeddedDemo(first));
            road.Tour(PropertyId);
        }

        await using var moved = await Service();
        // The stored document must hold the placeholder in place of a host address; that is what
        // lets the same file serve whichever port comes next.
        string stored = File.ReadAllText(Path.Join(data, "Properties", PropertyId, PropertyId + ".json"));
        Assert.Contains(ServiceRelativeUrls.Placeholder + "files/", stored);
        Assert.DoesNotContain("http://127.0.0.1", stored);

        moved.Faults.ServiceDown = true;
        using (var offline = ContextRoad.Start(data, moved, configure: AsEmbeddedDemo(moved)))
        {
            offline.Tour(PropertyId, 40);
            Assert.True(offline.App.Model.PropertyFeed.Current!.UsingCachedData);
            Assert.Equal(DownloadManagerState.COMPLETE, offline.App.Controller!.DownloadManager.DownloadState);
        }

        moved.Faults.ServiceDown = false;
        using var online = ContextRoad.Start(data, moved, configure: AsEmbeddedDemo(moved));
        online.Tour(PropertyId, 40);
        var feed = online.App.Model.PropertyFeed;
        Assert.Single(feed.CachedUrls.List, e => e.Id == PropertyId);
        Assert.StartsWith(moved.BaseUrl, feed.CachedUrls.List[0].Url);
        // Counting the entries again by distinct id shows a property listed twice in a playlist,
        // even if its two addresses differ.
        Assert.All(feed.PlaylistGroupings, p => Assert.Equal(p.Value.Urls.List.Count, p.Value.Urls.List.DistinctBy(e => e.Id).Count()));
        Assert.All(feed.Current!.CoverPhotos, c => Assert.StartsWith(moved.BaseUrl, c.Url));
    }
}
