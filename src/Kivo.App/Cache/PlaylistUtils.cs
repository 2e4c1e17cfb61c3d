using System.Reflection;
using System.Text.Json;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Net;
using Kivo.App.Storage;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.App.Cache;

/// <summary>
/// Reads and writes the feed's files: the cached-URL list, the playlist files, the built-in default
/// playlist and the alternative-data folder. Every file is written whole through a temporary file,
/// so a crash never leaves one half-written.
/// </summary>
public static class PlaylistUtils
{
    public const string DefaultPlaylistResource = "Kivo.App.Resources.DefaultPlaylist.json";

    /// <summary>Stands for the property service's base URL in the built-in default playlist.</summary>
    public const string BaseUrlPlaceholder = "$BASE$";

    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true };


    /// <summary>The cached-URL list on disk; empty when the file is missing or unreadable.</summary>
    public static PropertyUrls AttemptToRetrieveCachedProperties(Global global)
    {
        string path = global.Paths.CachedPropertiesFile;
        if (!File.Exists(path))
        {
            return new PropertyUrls();
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            return ReadUrls(global, document.RootElement, "the cached property list");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            global.Runtime.Log.Error("The cached property list " + path + " could not be read: " + e.Message);
            return new PropertyUrls();
        }
    }

    /// <summary>
    /// Rewrites the default playlist from the built-in resource, then reads every playlist file of the
    /// folder, in listing order, under its file name without extension.
    /// </summary>
    public static List<KeyValuePair<string, PropertyPlaylist>> AttemptToRetrievePlaylists(Global global)
    {
        string folder = global.Paths.RootFolders.Playlists;
        FileUtils.EnsureDirectoryExists(folder);
        string defaultPath = global.Paths.GetPlaylistPath("DefaultPlaylist");
        FileUtils.TryToDeleteFile(defaultPath);
        FileUtils.CreateOrReplace(defaultPath, DefaultPlaylistText(global), global.DiskWrites);
        var result = new List<KeyValuePair<string, PropertyPlaylist>>();
        foreach (string file in FileUtils.GetFilesFromDirectoryIfExists(folder, FileFormats.ExtensionForJsonFiles))
        {
            if (Kivo.Engine.Platform.AtomicFile.IsTemporaryName(Path.GetFileName(file)))
            {
                continue;
            }

            result.Add(new(Path.GetFileNameWithoutExtension(file), ReadPlaylist(global, file)));
        }
        return result;
    }

    /// <summary>The built-in default playlist with the property service's base URL filled in.</summary>
    public static string DefaultPlaylistText(Global global)
    {
        using var stream = typeof(PlaylistUtils).Assembly.GetManifestResourceStream(DefaultPlaylistResource)
            ?? throw new InvalidOperationException("The built-in resource " + DefaultPlaylistResource + " is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace(BaseUrlPlaceholder, global.Endpoints.PropertyServiceBaseUrl, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads a playlist file: a bare list (top-level "List" with at least one entry, "Behaviour" as a
    /// name) or a complete playlist ("Urls" and a numeric "Behaviour"). A missing or unreadable file
    /// gives an empty static playlist.
    /// </summary>
    public static PropertyPlaylist ReadPlaylist(Global global, string path)
    {
        if (!File.Exists(path))
        {
            return new PropertyPlaylist();
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            string name = Path.GetFileNameWithoutExtension(path);
            if (root.ValueKind != JsonValueKind.Object)
            {
                return new PropertyPlaylist();
            }

            var bare = ReadUrls(global, root, "playlist " + name);
            if (bare.List.Count > 0)
            {
                var behaviour = PlaylistBehaviour.STATIC;
                if (root.TryGetProperty("Behaviour", out var b) && b.ValueKind == JsonValueKind.String
                    && Enum.TryParse(b.GetString(), ignoreCase: false, out PlaylistBehaviour named)
                    && Enum.IsDefined(named) && !int.TryParse(b.GetString(), out _))
                {
                    behaviour = named;
                }

                return new PropertyPlaylist { Urls = bare, Behaviour = behaviour };
            }
            var playlist = new PropertyPlaylist();
            if (root.TryGetProperty("Urls", out var urls) && urls.ValueKind == JsonValueKind.Object)
            {
                playlist.Urls = ReadUrls(global, urls, "playlist " + name);
            }

            if (root.TryGetProperty("Behaviour", out var number) && number.ValueKind == JsonValueKind.Number
                && number.TryGetInt32(out int value) && Enum.IsDefined((PlaylistBehaviour)value))
            {
                playlist.Behaviour = (PlaylistBehaviour)value;
            }

            return playlist;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            global.Runtime.Log.Error("The playlist " + path + " could not be read: " + e.Message);
            return new PropertyPlaylist();
        }
    }

    public static void SaveCachedPropertiesList(Global global, PropertyUrls cachedUrls)
    {
        FileUtils.EnsureDirectoryExists(global.Paths.RootFolders.Properties);
        FileUtils.CreateOrReplace(global.Paths.CachedPropertiesFile, JsonSerializer.Serialize(Stored(global, cachedUrls), Pretty), global.DiskWrites);
    }

    public static void SavePlaylist(Global global, string playlistName, PropertyPlaylist playlist)
    {
        FileUtils.EnsureDirectoryExists(global.Paths.RootFolders.Playlists);
        var stored = new PropertyPlaylist { Urls = Stored(global, playlist.Urls), Behaviour = playlist.Behaviour };
        FileUtils.CreateOrReplace(global.Paths.GetPlaylistPath(playlistName), JsonSerializer.Serialize(stored, Pretty), global.DiskWrites);
    }

    /// <summary>A copy of the list whose addresses on the property service are relative to it.</summary>
    private static PropertyUrls Stored(Global global, PropertyUrls urls)
    {
        var stored = new PropertyUrls();
        foreach (var entry in urls.List)
        {
            stored.List.Add(new PropertyUrl(entry.Id, global.RelativeUrls.ToStored(entry.Url)) { Unretrieved = entry.Unretrieved });
        }

        return stored;
    }

    /// <summary>
    /// The entries of a "List" array. An entry whose address is not http or https is refused here, with
    /// a clear line in the log, so nothing ever tries to fetch it.
    /// </summary>
    private static PropertyUrls ReadUrls(Global global, JsonElement container, string where)
    {
        var urls = new PropertyUrls();
        if (container.ValueKind != JsonValueKind.Object || !container.TryGetProperty("List", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return urls;
        }

        foreach (var element in list.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            string? id = Text(element, "Id");
            string? url = global.RelativeUrls.FromStored(Text(element, "Url"));
            if (!HttpUrl.TryCreate(url, out _, out string? why))
            {
                global.Runtime.Log.Error("Refused an entry of " + where + ": " + why);
                continue;
            }
            var entry = new PropertyUrl(string.IsNullOrEmpty(id) ? PropertyUrls.GetPropertyId(url) : id, url)
            {
                Unretrieved = element.TryGetProperty("Unretrieved", out var u) && u.ValueKind == JsonValueKind.True,
            };
            // One property is listed once, even when earlier runs knew it under two service addresses.
            if (urls.List.Any(e => e.Id == entry.Id && SamePathOnAnyHost(e.Url, entry.Url)))
            {
                continue;
            }

            urls.List.Add(entry);
        }
        return urls;
    }

    private static bool SamePathOnAnyHost(string? a, string? b) =>
        Uri.TryCreate(a, UriKind.Absolute, out var x) && Uri.TryCreate(b, UriKind.Absolute, out var y)
        && string.Equals(x.PathAndQuery, y.PathAndQuery, StringComparison.Ordinal);

    private static string? Text(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
