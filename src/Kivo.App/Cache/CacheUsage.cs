using System.Globalization;
using Kivo.App.Storage;
using Kivo.Engine.Logging;

namespace Kivo.App.Cache;

/// <summary>
/// What each cached property takes on disk and when it was last toured, and the ways to give the
/// space back: one property's purge, and eviction down to a size limit of the properties viewed
/// longest ago (never a favourite, never the one being toured).
/// </summary>
public sealed class CacheUsage(FilePaths paths, DiskWriteStatus writes, EngineLog log)
{
    /// <summary>The file in a property's folder that holds when it was last toured.</summary>
    public const string LastViewedFile = "LastViewed.txt";

    /// <summary>One cached property folder.</summary>
    public sealed record Entry(string Id, long Bytes, DateTimeOffset? LastViewed);

    /// <summary>Writes now as the property's last view.</summary>
    public void RecordView(string propertyId, DateTimeOffset now)
    {
        if (paths.TryGetPropertyPath(propertyId, out string? folder) && Directory.Exists(folder))
        {
            FileUtils.CreateOrReplace(Path.Join(folder, LastViewedFile), now.ToString("O", CultureInfo.InvariantCulture), writes);
        }
    }

    /// <summary>Every property folder in the data folder, with its size and last view.</summary>
    public List<Entry> Entries()
    {
        string root = paths.RootFolders.Properties;
        var result = new List<Entry>();
        if (!Directory.Exists(root))
        {
            return result;
        }

        foreach (string? folder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            string id = Path.GetFileName(folder);
            if (id == FilePaths.Subfolders.AgentLogos || FilePaths.WhyUnsafePropertyId(id) is not null)
            {
                continue;
            }

            result.Add(new Entry(id, FolderBytes(folder), ReadLastView(folder)));
        }
        return result;
    }

    /// <summary>Deletes one property's cached files; false when nothing of it is cached.</summary>
    public bool Purge(string propertyId)
    {
        if (!paths.TryGetPropertyPath(propertyId, out string? folder) || !Directory.Exists(folder))
        {
            return false;
        }

        Directory.Delete(folder, recursive: true);
        return true;
    }

    /// <summary>
    /// Purges properties, least recently viewed first (never viewed counts as longest ago), until the
    /// cache is within <paramref name="limitBytes"/>. The <paramref name="kept"/> ones are never purged.
    /// Returns the purged ids.
    /// </summary>
    public List<string> EvictToLimit(long limitBytes, IReadOnlySet<string> kept)
    {
        var entries = Entries();
        long total = entries.Sum(e => e.Bytes);
        var purged = new List<string>();
        foreach (var entry in entries.Where(e => !kept.Contains(e.Id)).OrderBy(e => e.LastViewed ?? DateTimeOffset.MinValue))
        {
            if (total <= limitBytes)
            {
                break;
            }

            try
            {
                if (!Purge(entry.Id))
                {
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning("Could not evict " + entry.Id + " from the cache: " + e.Message);
                continue;
            }
            total -= entry.Bytes;
            purged.Add(entry.Id);
            log.Info("Evicted " + entry.Id + " (" + CacheInspection.Size(entry.Bytes) + ") to keep the cache within " + CacheInspection.Size(limitBytes) + ".");
        }
        return purged;
    }

    private static long FolderBytes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    private static DateTimeOffset? ReadLastView(string folder)
    {
        string path = Path.Join(folder, LastViewedFile);
        if (!File.Exists(path))
        {
            return null;
        }

        return DateTimeOffset.TryParse(File.ReadAllText(path).Trim(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when) ? when : null;
    }
}
