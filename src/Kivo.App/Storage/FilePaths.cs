using Kivo.Engine.Logging;
using Kivo.Engine.Platform;

namespace Kivo.App.Storage;

/// <summary>
/// The on-disk tree under the application's data folder: the root, its top-level folders, the
/// image-set folder names of a property and the path builders. Every path other code needs under
/// the data folder is built here, and nothing built here leaves the folder it is built in. One per
/// application, over the folder it is given.
/// </summary>
public sealed class FilePaths
{
    /// <param name="root">The data folder; always given, never guessed.</param>
    /// <param name="log">The log of the application the folder belongs to.</param>
    public FilePaths(string root, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        RootFolders = new RootFolderSet(Root);
        Log = log;
    }

    /// <summary>The data folder.</summary>
    public string Root { get; }

    /// <summary>
    /// The application's log. The model is given this tree rather than its application, so what it
    /// reports while it reads and places files (refused ids and names, unreadable records) goes here.
    /// </summary>
    public EngineLog Log { get; }

    public RootFolderSet RootFolders { get; }

    public sealed class RootFolderSet(string root)
    {
        public string Properties => Path.Join(root, "Properties");
        public string FrameRateMonitorLogs => Path.Join(root, "FrameRateMonitorLogs");
        public string AnalyticsSettingsCache => Path.Join(root, "AnalyticsSettingsCache");
        public string Meshes => Path.Join(root, "Meshes");
        public string AlternativeDataProperties => Path.Join(root, "AlternativeDataProperties");
        public string Playlists => Path.Join(root, "Playlists");
    }

    public static class Subfolders
    {
        public const string CoverPhotos = "CoverPhotos";
        public const string Photospheres = "Photospheres";
        public const string Maps = "Maps";
        public const string FloorPlans = "FloorPlans";
        public const string Thumbnails = "Thumbnails";
        public const string AgentLogos = "AgentLogos";
    }

    /// <summary>The five image-set folders inside every property's folder.</summary>
    public static IReadOnlyList<string> PropertyImageSetFolders { get; } =
        [Subfolders.CoverPhotos, Subfolders.Photospheres, Subfolders.Maps, Subfolders.FloorPlans, Subfolders.Thumbnails];

    public string UserStatisticsFile => Path.Join(Root, FileNames.UserStatistics);
    public string ErrorLogFile => Path.Join(Root, FileNames.ErrorLog);
    public string OutputLogFile => Path.Join(Root, FileNames.OutputLog);
    public string CachedPropertiesFile => Path.Join(RootFolders.Properties, FileNames.CachedProperties);
    public string PartialPropertyViewingFile => Path.Join(RootFolders.AnalyticsSettingsCache, FileNames.PartialPropertyViewing);

    /// <summary>
    /// Why a property id may not name a property folder, or null when it may: it must be a safe
    /// single name (<see cref="FileNames.WhyUnsafe"/>) and must not take the place of the shared
    /// entries of the properties folder.
    /// </summary>
    public static string? WhyUnsafePropertyId(string? propertyId)
    {
        string? why = FileNames.WhyUnsafe(propertyId);
        if (why is not null)
        {
            return why;
        }
        if (string.Equals(propertyId, Subfolders.AgentLogos, StringComparison.OrdinalIgnoreCase)
            || string.Equals(propertyId, FileNames.CachedProperties, StringComparison.OrdinalIgnoreCase))
        {
            return "the id is the name of a shared entry of the properties folder";
        }
        return null;
    }

    /// <summary>Properties/propertyId. Throws <see cref="ArgumentException"/> for an id that is not a safe folder name.</summary>
    public string GetPropertyPath(string? propertyId)
    {
        if (propertyId is null)
        {
            Log.Error("Got a null id");
        }
        string? why = WhyUnsafePropertyId(propertyId);
        if (why is not null)
        {
            throw new ArgumentException("Property id " + FileNames.Printable(propertyId) + " cannot name a folder: " + why + ".", nameof(propertyId));
        }
        return JoinInside(RootFolders.Properties, propertyId!);
    }

    public bool TryGetPropertyPath(string? propertyId, out string path)
    {
        if (WhyUnsafePropertyId(propertyId) is null && TryJoinInside(RootFolders.Properties, propertyId, out path))
        {
            return true;
        }
        path = string.Empty;
        return false;
    }

    public string GetCoverPhotosPath(string? propertyId) => Path.Join(GetPropertyPath(propertyId), Subfolders.CoverPhotos);
    public string GetPhotospheresPath(string? propertyId) => Path.Join(GetPropertyPath(propertyId), Subfolders.Photospheres);
    public string GetMapsPath(string? propertyId) => Path.Join(GetPropertyPath(propertyId), Subfolders.Maps);
    public string GetFloorPlansPath(string? propertyId) => Path.Join(GetPropertyPath(propertyId), Subfolders.FloorPlans);
    public string GetThumbnailsPath(string? propertyId) => Path.Join(GetPropertyPath(propertyId), Subfolders.Thumbnails);

    /// <summary>Properties/AgentLogos: shared by every property, under no property's folder.</summary>
    public string GetAgentLogosPath() => Path.Join(RootFolders.Properties, Subfolders.AgentLogos);

    /// <summary>Properties/ID/ID.json: the property document as received.</summary>
    public string GetPropertyDocumentPath(string? propertyId) =>
        Path.Join(GetPropertyPath(propertyId), propertyId + FileFormats.ExtensionForJsonFiles);

    /// <summary>Playlists/NAME.json. Throws <see cref="ArgumentException"/> for a name that is not a safe file name.</summary>
    public string GetPlaylistPath(string? playlistName) =>
        JoinInside(RootFolders.Playlists, playlistName + FileFormats.ExtensionForJsonFiles, nameof(playlistName));

    /// <summary>
    /// <paramref name="folder"/> joined with the single name <paramref name="name"/>, checked to lie
    /// directly inside the folder. Throws <see cref="ArgumentException"/> otherwise.
    /// </summary>
    public static string JoinInside(string folder, string? name, string parameterName = "name")
    {
        string? why = FileNames.WhyUnsafe(name);
        if (why is null && TryJoinInside(folder, name, out string path))
        {
            return path;
        }
        throw new ArgumentException(FileNames.Printable(name) + " cannot name a file in " + folder + ": " + (why ?? "it leaves the folder") + ".", parameterName);
    }

    /// <summary>
    /// Joins a single outside name to a folder. False when the name is unsafe or the full joined
    /// path does not lie directly inside the full folder path.
    /// </summary>
    public static bool TryJoinInside(string folder, string? name, out string path) =>
        TryJoinInsideFullFolder(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), name, out path);

    /// <summary>
    /// Whether the name joined to a folder in full form (no trailing separator) names a file directly
    /// inside it. On Unix a safe name is enough and no path is made (<paramref name="normalisedPath"/>
    /// stays null: the joined path is already in full form); elsewhere the joined path is normalised,
    /// checked and handed back.
    /// </summary>
    internal static bool StaysInsideFullFolder(string fullFolder, string? name, out string? normalisedPath)
    {
        normalisedPath = null;
        if (!OperatingSystem.IsWindows())
        {
            return FileNames.WhyUnsafe(name) is null;
        }
        if (!TryJoinInsideFullFolder(fullFolder, name, out string path))
        {
            return false;
        }
        normalisedPath = path;
        return true;
    }

    /// <summary>
    /// As <see cref="StaysInsideFullFolder(string, string?, out string?)"/>, for a name <see cref="FileNames.WhyUnsafe(ReadOnlySpan{char})"/>
    /// has passed, part of a longer text: on Unix nothing is left to check; a text is made for it only where the joined path must be normalised.
    /// </summary>
    internal static bool SafeNameStaysInsideFullFolder(string fullFolder, ReadOnlySpan<char> safeName, out string? normalisedPath)
    {
        normalisedPath = null;
        return !OperatingSystem.IsWindows() || StaysInsideFullFolder(fullFolder, safeName.ToString(), out normalisedPath);
    }

    /// <summary>As <see cref="TryJoinInside"/>, for a folder already in full form without a trailing separator.</summary>
    internal static bool TryJoinInsideFullFolder(string fullFolder, string? name, out string path)
    {
        path = string.Empty;
        if (FileNames.WhyUnsafe(name) is not null)
        {
            return false;
        }
        // Path.Join, not Path.Combine: Combine silently drops the folder when the name is rooted. A
        // safe name holds no separator and is neither "." nor "..", so on Unix the joined path is
        // already in full form; elsewhere normalisation may still change it (trailing dots, spaces).
        string joined = Path.Join(fullFolder, name);
        if (OperatingSystem.IsWindows())
        {
            joined = Path.GetFullPath(joined);
        }
        int prefixLength = fullFolder.Length + 1;
        if (joined.Length <= prefixLength || !joined.StartsWith(fullFolder, StringComparison.Ordinal)
            || joined[fullFolder.Length] != Path.DirectorySeparatorChar
            || joined.IndexOf(Path.DirectorySeparatorChar, prefixLength) >= 0)
        {
            return false;
        }
        path = joined;
        return true;
    }
}
