using Kivo.App.Core;

namespace Kivo.App.Cache;

/// <summary>
/// Keeps the cache to the deployment's size limit: each tour records its property's last view, and
/// the properties viewed longest ago are then evicted off the main thread, never a favourite and
/// never the one being toured.
/// </summary>
public sealed class CacheMaintenance(Global global)
{
    private Task running = Task.CompletedTask;

    /// <summary>The eviction started by the last tour, for callers that wait on it.</summary>
    public Task Running => running;

    public void PropertyToured(PropertyFeed feed)
    {
        if (feed.Current?.Id is not { } id)
        {
            return;
        }

        global.CacheUsage.RecordView(id, global.Clock.GetUtcNow());
        if (global.Settings.Deployment.CacheLimitBytes is not { } limit || !running.IsCompleted)
        {
            return;
        }

        var kept = new HashSet<string>(StringComparer.Ordinal) { id };
        if (feed.GetPlaylist(PropertyFeed.FavouritesPlaylist) is { } favourites)
        {
            foreach (var entry in favourites.Urls.List)
            {
                if (entry.Id is { } favourite)
                {
                    kept.Add(favourite);
                }
            }
        }
        running = Task.Run(() =>
        {
            try
            {
                global.CacheUsage.EvictToLimit(limit, kept);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                global.Runtime.Log.Warning("Cache eviction stopped: " + e.Message);
            }
        });
    }
}
