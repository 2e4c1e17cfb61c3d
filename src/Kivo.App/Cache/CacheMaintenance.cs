using Kivo.App.Core;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Cache;

/// <summary>
/// Keeps the cache to the deployment's size limit: each tour records its property's last view, and
/// the properties viewed longest ago are then evicted off the main thread, never a favourite and
/// never the one being toured.
/// </summary>
public static class CacheMaintenance
{
    private static Task running = Task.CompletedTask;

    /// <summary>The eviction started by the last tour, for callers that wait on it.</summary>
    public static Task Running => running;

    public static void PropertyToured(PropertyFeed feed)
    {
        if (feed.Current?.Id is not { } id) return;
        CacheUsage.RecordView(id, DateTimeOffset.UtcNow);
        if (ApplicationSettings.Deployment.CacheLimitBytes is not { } limit || !running.IsCompleted) return;
        var kept = new HashSet<string>(StringComparer.Ordinal) { id };
        if (feed.GetPlaylist(PropertyFeed.FavouritesPlaylist) is { } favourites)
        {
            foreach (var entry in favourites.Urls.List)
            {
                if (entry.Id is { } favourite) kept.Add(favourite);
            }
        }
        running = Task.Run(() =>
        {
            try
            {
                CacheUsage.EvictToLimit(limit, kept);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ProcessLog.Shared.Warning("Cache eviction stopped: " + e.Message);
            }
        });
    }
}
