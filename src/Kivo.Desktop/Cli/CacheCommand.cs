/*
 * Lists, checks or deletes the property data cached in one data folder, without running a frame.
 * Run parses the arguments, builds an engine runtime over the folder and passes its Global to the
 * handler of the chosen action. List and Verify both start from the cached-properties list and
 * judge images through CacheInspection, so they agree on what counts as a problem. Purge and
 * PurgeOne first take the folder's instance lock through TryHoldDataFolder and hold it until they
 * return. Exit code 2 means bad arguments or a refused id, and 1 means a locked folder or, from
 * Verify, something to download again.
 */
using System.Globalization;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Storage;
using Kivo.Engine.Logging;
using Kivo.Engine.Platform;
using Kivo.Engine.Runtime;

namespace Kivo.Desktop.Cli;

/// <summary>
/// <c>kivo cache list|verify|purge [ID] [--data-dir D]</c>: what is cached for offline use. <c>list</c> shows
/// each cached property with its size and last view; <c>verify</c> re-checks every image against its
/// recorded size and says what would be downloaded again (it changes nothing); <c>purge</c> deletes
/// the cached property data, or with an id that one property's.
/// </summary>
public static class CacheCommand
{
    private const string USAGE = "usage: kivo cache list|verify|purge [ID] [--data-dir DIR]";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static Task<int> RunAsync(string[] args) => Task.FromResult(Run(args));

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The leading "cache" is optional, so "cache list" and "list" parse alike.
        var rest = args.Length > 0 && args[0] == "cache" ? args[1..] : args;
        string? action = null;
        string? id = null;
        var dataDir = AppFolders.DefaultPersistentDataPath();
        for (var i = 0; i < rest.Length; i++)
        {
            // The order of these tests sets the grammar: the first bare word is the action, and a
            // second is accepted only after "purge". "list abc" is therefore rejected, as is a
            // "--data-dir" with nothing after it, because it matches no branch but the last.
            if (rest[i] == "--data-dir" && i + 1 < rest.Length) dataDir = Path.GetFullPath(rest[++i]);
            else if (action is null && !rest[i].StartsWith("--", StringComparison.Ordinal)) action = rest[i];
            else if (action == "purge" && id is null && !rest[i].StartsWith("--", StringComparison.Ordinal)) id = rest[i];
            else
            {
                error.WriteLine("kivo cache: unexpected " + rest[i] + "\n" + USAGE);
                return 2;
            }
        }
        // The cache's application: its data folder and settings, with no frames ever run.
        var runtime = new EngineRuntime(new AppFolders(dataDir), persistSettings: true);
        var app = Global.Of(runtime);
        // A missing or unknown action falls to the usage text. The guarded purge arm stands before
        // the plain one so that an id narrows the deletion to one property.
        return action switch
        {
            "list" => List(app, output),
            "verify" => Verify(app, output),
            "purge" when id is not null => PurgeOne(app, dataDir, id, output, error),
            "purge" => Purge(app, dataDir, output, error),
            _ => Usage(error),
        };
    }

    private static int Usage(TextWriter error)
    {
        error.WriteLine(USAGE);
        return 2;
    }

    /// <summary>
    /// Writes one line for each cached property and returns 0 even when the list is empty or images
    /// are missing; only Verify turns problems into an exit code.
    /// </summary>
    private static int List(Global app, TextWriter output)
    {
        var cached = CacheInspection.ReadCachedProperties(app, PlaylistUtils.AttemptToRetrieveCachedProperties(app));
        if (cached.Count == 0)
        {
            output.WriteLine("Nothing is cached in " + app.Paths.Root + ".");
            return 0;
        }
        // ToDictionary throws on a repeated key, so this relies on the usage entries having
        // distinct ids.
        var usage = app.CacheUsage.Entries().ToDictionary(e => e.Id, StringComparer.Ordinal);
        foreach (var entry in cached)
        {
            // A property with no usage entry and one with an entry but no view time both read
            // "never viewed".
            var lastView = usage.TryGetValue(entry.Id, out var used) && used.LastViewed is { } when
                ? "viewed " + when.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
                : "never viewed";
            // A property that could not be read still gets a line with its problem, since it has
            // no images or address to show.
            if (entry.Property is not { } property)
            {
                output.WriteLine(entry.Id + "  (" + entry.Problem + ")  " + lastView);
                continue;
            }
            var images = CacheInspection.Images(property).ToList();
            var good = images.Count(i => CacheInspection.Problem(i) is null);
            // The size counts every image file that exists, including one with a problem, so it
            // can be above zero while the good count is 0. The existence test comes first because
            // Length throws for a missing file.
            var bytes = images.Where(i => i.HasUsablePath && File.Exists(i.PathAndFileName)).Sum(i => new FileInfo(i.PathAndFileName!).Length);
            output.WriteLine(entry.Id + "  " + OneLine(property.Details.Address) + "  images " + good.ToString(CultureInfo.InvariantCulture) + "/"
                + images.Count.ToString(CultureInfo.InvariantCulture) + "  " + CacheInspection.Size(bytes) + "  "
                + (good == images.Count ? "complete" : "incomplete") + "  " + lastView);
        }
        return 0;
    }

    /// <summary>
    /// Adds up what would be fetched again: an unreadable property counts as one, and so does each
    /// problem image. Any count above zero gives exit code 1.
    /// </summary>
    private static int Verify(Global app, TextWriter output)
    {
        var cached = CacheInspection.ReadCachedProperties(app, PlaylistUtils.AttemptToRetrieveCachedProperties(app));
        var again = 0;
        foreach (var entry in cached)
        {
            if (entry.Property is not { } property)
            {
                output.WriteLine(entry.Id + ": " + entry.Problem + "; the whole property would be fetched again.");
                again++;
                continue;
            }
            // Problem returns null for a good image, and OfType drops those nulls, leaving just
            // the messages.
            var problems = CacheInspection.Images(property).Select(CacheInspection.Problem).OfType<string>().ToList();
            if (problems.Count == 0)
            {
                output.WriteLine(entry.Id + ": every image matches its recorded size and is a whole image.");
                continue;
            }
            output.WriteLine(entry.Id + ": would download again:");
            foreach (var problem in problems) output.WriteLine("  " + problem);
            again += problems.Count;
        }
        // Partial files are reported but not added to the count, so they leave the exit code at 0.
        var partials = CacheInspection.PartialFiles(app.Paths).ToList();
        foreach (var partial in partials)
            output.WriteLine("partial file of an interrupted transfer (never used, removed by the next transfer or a purge): "
                + Path.GetRelativePath(app.Paths.Root, partial));
        if (cached.Count == 0) output.WriteLine("Nothing is cached in " + app.Paths.Root + ".");
        return again == 0 ? 0 : 1;
    }

    /// <summary>
    /// Never purges from under a running Kivo: it holds the data folder's lock for as long as it runs.
    /// False (with the reason written) when another holds it.
    /// </summary>
    private static bool TryHoldDataFolder(string dataDir, TextWriter error, out IDisposable? held)
    {
        string? why = null;
        // A folder that does not exist has nothing to lock: held and why both stay null, and the
        // method returns true. Callers must therefore accept a null lock.
        held = Directory.Exists(dataDir) ? Deeplinks.InstanceLock.TryAcquire(dataDir, out why) : null;
        if (held is null && why is not null)
        {
            error.WriteLine("kivo cache: nothing purged: " + why + "; close it first.");
            return false;
        }
        return true;
    }

    private static int Purge(Global app, string dataDir, TextWriter output, TextWriter error)
    {
        if (!TryHoldDataFolder(dataDir, error, out var held)) return 1;
        // Keeps the lock until the method returns, after the deletion and the settings change;
        // using accepts a null here.
        using var _ = held;
        var properties = app.Paths.RootFolders.Properties;
        if (!Directory.Exists(properties))
        {
            output.WriteLine("Nothing to purge in " + dataDir + ".");
            return 0;
        }
        // Counted before the deletion, while the folders still exist. The agent logos folder is
        // not a property, so it is left out of the number, though it is deleted with the rest.
        var count = Directory.GetDirectories(properties).Count(d => Path.GetFileName(d) != FilePaths.Subfolders.AgentLogos);
        Directory.Delete(properties, recursive: true);
        // Brings the stored property count in line with the emptied folder; it is reached only if
        // the deletion did not throw.
        new SettingsStore(dataDir, ProcessLog.Shared).SetInt(PropertyFeed.CachedPropertyCountKey, 0);
        output.WriteLine("Purged " + count.ToString(CultureInfo.InvariantCulture) + " cached properties from " + dataDir + ".");
        return 0;
    }

    private static int PurgeOne(Global app, string dataDir, string id, TextWriter output, TextWriter error)
    {
        // The id is checked before the lock is taken or anything is deleted, and a refused one
        // counts as a usage error.
        if (FilePaths.WhyUnsafePropertyId(id) is { } why)
        {
            error.WriteLine("kivo cache purge: " + why);
            return 2;
        }
        if (!TryHoldDataFolder(dataDir, error, out var held)) return 1;
        using var _ = held;
        if (!app.CacheUsage.Purge(id))
        {
            output.WriteLine("Nothing of " + id + " is cached in " + dataDir + ".");
            return 0;
        }
        var list = PlaylistUtils.AttemptToRetrieveCachedProperties(app);
        // The list is saved only when the id was really in it; a negative result means there was
        // nothing to remove.
        if (list.RemoveFromListAndShuffleUp(id) >= 0) PlaylistUtils.SaveCachedPropertiesList(app, list);
        output.WriteLine("Purged " + id + " from " + dataDir + ".");
        return 0;
    }

    /// <summary>
    /// Turns null into an empty text and line breaks into spaces, so an address cannot split a
    /// property's line.
    /// </summary>
    private static string OneLine(string? text) => (text ?? "").ReplaceLineEndings(" ");
}
