/*
 * Runs a tour over a cache that exceeds a 3 MB limit and checks what the clean-up leaves. A first
 * run sets up the data folder, two made-up properties are planted in it, and a second run over the
 * same folder tours and then evicts. The favourite is the older of the two, so by age alone it
 * would go first; its entry in the favourites playlist is what has to save it.
 */
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>A tour over a cache past its size limit.</summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class CacheLimitRoadTests(ContextRoadContent content) : IClassFixture<ContextRoadContent>, IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_tour_records_its_view_and_evicts_the_oldest_other_properties_past_the_limit_but_no_favourite()
    {
        string data = folder.File("data");
        await using var service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        // A first run (which starts from an empty cache), then two properties of earlier runs appear.
        using (var first = ContextRoad.Start(data, service))
        {
            first.Tour("demo-flat");
        }
        // Plants a property as the cache finds it on disk: a picture of the given size and the
        // time it was last viewed.
        void Stale(string id, int megabytes, string viewed)
        {
            string photos = Directory.CreateDirectory(Path.Join(data, "Properties", id, "Photospheres")).FullName;
            File.WriteAllBytes(Path.Join(photos, "scan.jpg"), new byte[megabytes * 1024 * 1024]);
            File.WriteAllText(Path.Join(data, "Properties", id, CacheUsage.LastViewedFile), viewed);
        }
        // The two planted properties make 4 MB, over the limit even before the flat is counted.
        Stale("gone-long-ago", 2, "2025-01-01T00:00:00.0000000+00:00");
        Stale("loved", 2, "2024-01-01T00:00:00.0000000+00:00");
        // WriteAllText creates no folders, so this relies on the Playlists folder left by the
        // first run.
        File.WriteAllText(Path.Join(data, "Playlists", "FavouritesPlaylist.json"),
            """{"Urls":{"List":[{"Id":"loved","Url":"https://elsewhere.test/properties/api/v2/loved","Unretrieved":false}]},"Behaviour":2}""");

        var settings = new DeploymentSettings().WithOverrides(new Dictionary<string, string> { ["cacheLimitMegabytes"] = "3" });
        using var road = ContextRoad.Start(data, service, settings);
        road.Tour("demo-flat");
        // Eviction runs as a task of its own; reading the entries before it ends could still find
        // the old property.
        await road.App.Maintenance.Running.WaitAsync(TimeSpan.FromSeconds(10));

        var left = road.App.CacheUsage.Entries().ToDictionary(e => e.Id);
        Assert.False(left.ContainsKey("gone-long-ago"));
        Assert.True(left.ContainsKey("loved"));
        Assert.NotNull(left["demo-flat"].LastViewed);
        // The property just toured counts towards the size too, yet must stay viewable.
        Assert.True(road.App.Model.PropertyFeed.CurrentPropertyIsReadyToBeViewed());
    }
}
