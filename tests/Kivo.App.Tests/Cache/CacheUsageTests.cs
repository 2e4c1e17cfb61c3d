/*
 * Checks how disk space is accounted to cached properties and freed again, using real files in a
 * temporary data folder. xUnit builds the class anew for each test, so each starts with an empty
 * cache. Cached lays down a file of known size and may record a view; the tests then read
 * CacheUsage through the folder's application.
 */
using Kivo.App.Cache;
using Kivo.App.Tests.Model;

namespace Kivo.App.Tests.Cache;

public sealed class CacheUsageTests : IDisposable
{
    private readonly CacheTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    private void Cached(string id, int kilobytes, DateTimeOffset? viewed)
    {
        // The letter x takes one byte in UTF-8, so 100 kilobytes gives a file of exactly 102,400
        // bytes.
        folder.Write("Properties/" + id + "/Photospheres/scan.jpg", new string('x', kilobytes * 1024));
        if (viewed is { } when)
        {
            folder.App.CacheUsage.RecordView(id, when);
        }
    }

    [Fact]
    public void Eviction_takes_the_least_recently_viewed_first_and_never_a_kept_property()
    {
        DateTimeOffset now = DateTimeOffset.UtcNow;
        Cached("old", 100, now.AddDays(-10));
        Cached("never", 100, null);
        Cached("recent", 100, now.AddDays(-1));
        Cached("favourite", 100, now.AddDays(-30));
        Cached("touring", 100, now.AddDays(-40));

        // Five files of 100 KB stand against a limit of 250 KB. Dropping "never" and "old" still
        // leaves 300 KB, so "recent" must go too, although the kept two were viewed longer ago.
        List<string> purged = folder.App.CacheUsage.EvictToLimit(250 * 1024, new HashSet<string> { "favourite", "touring" });

        Assert.Equal(["never", "old", "recent"], purged);
        Assert.Equal(["favourite", "touring"], folder.App.CacheUsage.Entries().Select(e => e.Id));
    }

    [Fact]
    public void Entries_give_each_property_its_size_and_last_view_and_a_purge_removes_one()
    {
        var viewed = new DateTimeOffset(2026, 5, 1, 12, 30, 0, TimeSpan.Zero);
        Cached("a", 3, viewed);
        Cached("b", 1, null);
        folder.Write("Properties/AgentLogos/logo.png", "logo");

        List<CacheUsage.Entry> entries = folder.App.CacheUsage.Entries();
        // The logo folder also lies under Properties but must not be listed as a property.
        Assert.Equal(["a", "b"], entries.Select(e => e.Id));
        Assert.Equal(viewed, entries[0].LastViewed);
        Assert.True(entries[0].Bytes >= 3 * 1024);
        Assert.Null(entries[1].LastViewed);

        Assert.True(folder.App.CacheUsage.Purge("a"));
        Assert.False(folder.App.CacheUsage.Purge("a"));
        // An id that climbs out of the properties folder must be refused, not resolved to a path.
        Assert.False(folder.App.CacheUsage.Purge("../Playlists"));
        Assert.Equal(["b"], folder.App.CacheUsage.Entries().Select(e => e.Id));
    }
}
