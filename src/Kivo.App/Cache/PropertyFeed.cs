using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Parsing;
using Kivo.App.Model.Pricing;
using Kivo.App.Net;
using Kivo.App.Storage;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Cache;

/// <summary>
/// The application's memory of the properties it knows: the cached-URL list (most recently opened
/// first), the parsed properties keyed by their place in that list, the named playlists of the lobby,
/// the alternative-data properties, the current property and the favourite toggle. Main thread only.
/// </summary>
public sealed class PropertyFeed
{
    public const string RecentlyViewedPlaylist = "RecentlyViewed";
    public const string FavouritesPlaylist = "FavouritesPlaylist";
    public const string DefaultPlaylist = "DefaultPlaylist";
    public const string CachedPropertyCountKey = "CachedPropertyCount";

    private readonly PropertyParserSceneConnected sceneConnectedParser;
    private readonly PropertyParserFloorConnected floorConnectedParser;
    private readonly RetrievePropertyPriceListCommand priceListCommand;
    private Property? currentAlternativeProperty;

    public PropertyFeed(Global global)
    {
        Global = global;
        sceneConnectedParser = new PropertyParserSceneConnected(global.Paths);
        floorConnectedParser = new PropertyParserFloorConnected(global.Paths);
        IsViewingPhotosphereProperty = () => Global.CurrentContextOrStartup() == ContextType.PhotospherePropertyContext;
        priceListCommand = new RetrievePropertyPriceListCommand(
            global,
            prices => PropertyPriceList!.ParsePrices(prices),
            () => PropertyPriceList!.NotifyRetrievalFailed());
        PropertyPriceList = new PropertyPriceList(TryGetProperty, () => CachedUrls, url =>
        {
            priceListCommand.Url = url;
            priceListCommand.Execute();
        }, () => Global.Endpoints.PropertyPriceListPrefix);
    }

    private Global Global { get; }

    public PropertyUrls CachedUrls { get; private set; } = new();

    /// <summary>Playlists by name, in insertion order: "RecentlyViewed", the files, then later ones.</summary>
    public List<KeyValuePair<string, PropertyPlaylist>> PlaylistGroupings { get; } = [];

    /// <summary>The current prices of the cached properties, fetched in one request.</summary>
    public PropertyPriceList PropertyPriceList { get; }

    public List<Property> AlternativeProperties { get; } = [];

    public SortedDictionary<int, Property> Properties { get; } = [];

    /// <summary>Built-in ids whose cached URLs are always rewritten to their v1 URL (a deployment setting).</summary>
    public List<string> DemoPropertiesForV1Override { get; } = [];

    public bool PropertyCacheRetrieved { get; private set; }

    /// <summary>(property id, is now favourite).</summary>
    public event Action<string?, bool>? PropertyFavouritedStateChanged;

    /// <summary>Set by the lobby: removes a property's card from the favourites sublist.</summary>
    public Action<Property>? RemoveFromFavouritesSublist { get; set; }

    /// <summary>Whether a photosphere property is being viewed; by default asks the current context.</summary>
    public Func<bool> IsViewingPhotosphereProperty { get; set; }

    public Property? Current =>
        currentAlternativeProperty ?? (Properties.TryGetValue(0, out var first) ? first : null);

    public PropertyPlaylist? GetPlaylist(string name) =>
        PlaylistGroupings.FirstOrDefault(p => string.Equals(p.Key, name, StringComparison.Ordinal)).Value;

    public void AttemptToLoadCachedPropertiesAndPlaylists()
    {
        CachedUrls = PlaylistUtils.AttemptToRetrieveCachedProperties(Global);
        ApplyV1Override(CachedUrls);
        RemoveDuplicates(CachedUrls);

        PlaylistGroupings.Clear();
        PlaylistGroupings.Add(new(RecentlyViewedPlaylist, new PropertyPlaylist { Behaviour = PlaylistBehaviour.ORDERED_BY_LAST_ENTERED }));
        foreach (var (name, playlist) in PlaylistUtils.AttemptToRetrievePlaylists(Global))
        {
            // A file of the built-in list's name would shadow it; the built-in one stays.
            if (name == RecentlyViewedPlaylist)
            {
                continue;
            }

            ApplyV1Override(playlist.Urls);
            PlaylistGroupings.Add(new(name, playlist));
        }

        foreach (var (_, playlist) in PlaylistGroupings)
        {
            foreach (var entry in playlist.Urls.List)
            {
                if (!CachedUrls.List.Contains(entry))
                {
                    CachedUrls.List.Add(new PropertyUrl(entry.Id, entry.Url));
                }
            }
        }

        RebuildRecentlyViewed();
        PropertyCacheRetrieved = true;
        StoreCachedPropertyCount();
    }

    public void AttemptToLoadAlternativeDataPropertiesList()
    {
        AlternativeProperties.Clear();
        string root = Global.Paths.RootFolders.AlternativeDataProperties;
        if (!FileUtils.EnsureDirectoryExistsAndContainsDirectories(root))
        {
            return;
        }

        foreach (string folder in FileUtils.GetDirectoriesFromDirectoryIfExists(root))
        {
            string id = Path.GetFileName(folder);
            foreach (string file in FileUtils.GetFilesFromDirectoryIfExists(folder, FileFormats.ExtensionForJsonFiles))
            {
                string text;
                try
                {
                    text = File.ReadAllText(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Global.Runtime.Log.Error("Alternative data " + file + " could not be read: " + e.Message);
                    continue;
                }
                var property = PropertyDocument.Parse(text, Global.Endpoints.PropertyDataPrefixV2 + id,
                    sceneConnectedParser, floorConnectedParser, out string? error, PropertyServerError.None);
                if (property is null)
                {
                    Global.Runtime.Log.Error("Alternative data " + file + " was not read: " + error);
                    continue;
                }
                property.Details.Address += "\n" + Path.GetFileNameWithoutExtension(file);
                property.HasAlternativeData = true;
                AlternativeProperties.Add(property);
            }
        }
    }

    /// <summary>
    /// The property of a document: the valid one already held at its place, or a newly parsed one,
    /// verified and, when valid, inserted, given its recorded sizes and stored on disk.
    /// </summary>
    public Property? RetrieveOrParseProperty(string rawJson, IReadOnlyDictionary<string, object?>? propertyDictionary, string propertyUrl, bool liveData) =>
        ParseProperty(propertyDictionary, propertyUrl) is { } property ? KeepProperty(rawJson, property, propertyUrl, liveData) : null;

    /// <summary>
    /// The first half of <see cref="RetrieveOrParseProperty"/>, which changes nothing: the valid
    /// property already held at the document's place, or a newly parsed one. A document read only
    /// as far as its leading scalars (<see cref="PropertyDocument.ReadLeading"/>) is read to its end
    /// either way, so one that breaks further on gives null (its error says why) like one that does
    /// not parse.
    /// </summary>
    public Property? ParseProperty(IReadOnlyDictionary<string, object?>? propertyDictionary, string propertyUrl)
    {
        var document = propertyDictionary as JsonObjectView;
        if (Held(PropertyUrls.GetPropertyId(propertyUrl)) is { } held)
        {
            return document is null || document.Read() ? held : null;
        }
        if (document is not null)
        {
            return PropertyDocument.ParseRest(document, propertyUrl, sceneConnectedParser, floorConnectedParser, out _);
        }
        var parser = PropertyDocument.ParserFor(propertyDictionary, sceneConnectedParser, floorConnectedParser);
        return parser.ParseAll(propertyDictionary, propertyUrl, parser.ParseServerError(propertyDictionary));
    }

    /// <summary>
    /// The second half of <see cref="RetrieveOrParseProperty"/>, for what <see cref="ParseProperty"/>
    /// gave: the held property is marked as reused; a new one is verified and, when valid, inserted,
    /// given its recorded sizes and its document stored on disk.
    /// </summary>
    public Property KeepProperty(string rawJson, Property property, string propertyUrl, bool liveData)
    {
        string id = PropertyUrls.GetPropertyId(propertyUrl);
        if (ReferenceEquals(Held(id), property))
        {
            property.UsingCachedData = true;
            return property;
        }

        int index = CachedUrls.GetIndex(id);
        Global.Model.PropertyVerifier.Verify(property);
        if (!property.Valid)
        {
            return property;
        }

        AssetVerifier.TryLoadPropertyImageVerificationData(Global, property);
        if (index >= 0)
        {
            if (GetRootPropertyGroupingName(property.PropertyUrl) is null)
            {
                RebuildRecentlyViewed();
            }

            Insert(property);
        }
        else
        {
            Global.Runtime.Log.Warning("Property " + id + " is not in the cached list; it is not kept in the feed.");
        }
        // Stored only under the id its address names, and only from the origin it is cached from.
        if (property.FolderPath is { } folder && property.Id is { } propertyId
            && PropertyOrigin.WhyNotItsId(propertyId, propertyUrl) is null
            && (!liveData || Global.Origins.WhyForeign(propertyId, propertyUrl) is null))
        {
            FileUtils.CreateOrReplace(Path.Join(folder, propertyId + FileFormats.ExtensionForJsonFiles), Global.RelativeUrls.StoreDocument(rawJson), Global.DiskWrites);
            if (liveData)
            {
                Global.Origins.Record(propertyId, propertyUrl);
            }

            property.StoredDocument = rawJson;
        }
        property.UsingCachedData = !liveData;
        return property;
    }

    private Property? Held(string id) => CachedUrls.GetIndex(id) >= 0 && TryGetProperty(id) is { Valid: true } held ? held : null;

    /// <summary>
    /// Puts a property in <see cref="Properties"/> in place of any held one with its id. The keys follow
    /// the cached-URL order, numbered 0..n−1, so a property never takes another one's key.
    /// </summary>
    private void Insert(Property property)
    {
        var all = Properties.Values.Where(p => !string.Equals(p.Id, property.Id, StringComparison.Ordinal)).Append(property)
            .OrderBy(p => CachedUrls.GetIndex(p.Id) is var i and >= 0 ? i : int.MaxValue)
            .ToList();
        Properties.Clear();
        for (int key = 0; key < all.Count; key++)
        {
            Properties[key] = all[key];
        }
    }

    public void RequestPropertyChange(Property newProperty)
    {
        if (newProperty.HasAlternativeData)
        {
            currentAlternativeProperty = newProperty;
            return;
        }
        currentAlternativeProperty = null;
        if (newProperty.PropertyUrl.Url is { } url)
        {
            ShufflePropertyToFrontOfLists(url);
        }
    }

    public void ShufflePropertyToFrontOfLists(string newPropertyUrl)
    {
        string id = PropertyUrls.GetPropertyId(newPropertyUrl);
        CachedUrls.MoveToFrontOfList(newPropertyUrl);
        var home = PlaylistGroupings.FirstOrDefault(p => p.Value.Urls.GetIndex(id) >= 0).Value;
        if (home is { Behaviour: PlaylistBehaviour.ORDERED_BY_LAST_ENTERED })
        {
            home.Urls.MoveToFrontOfList(newPropertyUrl);
        }

        var others = Properties.Values.Where(p => !string.Equals(p.Id, id, StringComparison.Ordinal)).ToList();
        var moved = Properties.Values.FirstOrDefault(p => string.Equals(p.Id, id, StringComparison.Ordinal));
        Properties.Clear();
        int key = 0;
        if (moved is not null)
        {
            Properties[key++] = moved;
        }

        foreach (var property in others)
        {
            Properties[key++] = property;
        }

        SaveCachedPropertiesList();
    }

    public void ToggleFavouritePropertyAndSave(Property property)
    {
        var entry = property.PropertyUrl;
        var favourites = GetPlaylist(FavouritesPlaylist);
        bool isFavourite;
        if (favourites is not null && favourites.Urls.List.Contains(entry))
        {
            favourites.Urls.RemoveFromListAndShuffleUp(entry.Id);
            isFavourite = false;
        }
        else if (favourites is not null)
        {
            favourites.Urls.List.Add(new PropertyUrl(entry.Id, entry.Url));
            isFavourite = true;
        }
        else
        {
            favourites = new PropertyPlaylist { Behaviour = PlaylistBehaviour.ONLY_ENTRIES_CLONED_FROM_OTHER_LISTS };
            favourites.Urls.List.Add(new PropertyUrl(entry.Id, entry.Url));
            PlaylistGroupings.Add(new(FavouritesPlaylist, favourites));
            isFavourite = true;
        }
        RemoveFromFavouritesSublist?.Invoke(property);
        PropertyFavouritedStateChanged?.Invoke(property.Id, isFavourite);
        SavePlaylist(FavouritesPlaylist);
    }

    public void SavePlaylist(string playlistName)
    {
        if (GetPlaylist(playlistName) is { } playlist)
        {
            PlaylistUtils.SavePlaylist(Global, playlistName, playlist);
        }
    }

    public void SaveCachedPropertiesList()
    {
        PlaylistUtils.SaveCachedPropertiesList(Global, CachedUrls);
        StoreCachedPropertyCount();
    }

    public void InformBadProperty(string? id)
    {
        CachedUrls.RemoveFromListAndShuffleUp(id);
        SaveCachedPropertiesList();
        var remaining = Properties.Values.ToList();
        Properties.Clear();
        for (int i = 0; i < remaining.Count; i++)
        {
            Properties[i] = remaining[i];
        }
    }

    /// <summary>
    /// A property's entry keeps its place in the cached list with another address: the version-1
    /// one the service asked for, or its own one after an answer from elsewhere was refused.
    /// </summary>
    public void ReplaceUrl(string? id, string url)
    {
        int index = CachedUrls.GetIndex(id);
        if (index < 0)
        {
            return;
        }

        CachedUrls.List[index] = new PropertyUrl(id, url);
        SaveCachedPropertiesList();
    }

    /// <summary>
    /// Writes the current property's document (and its origin) back when a purge removed it while the
    /// property was in use, so the property stays cached; its images are fetched again when next loaded.
    /// </summary>
    public void RestoreCurrentDocumentIfRemoved()
    {
        if (Current is not { FolderPath: { } folder, Id: { } id, StoredDocument: { } document } property)
        {
            return;
        }

        string path = Path.Join(folder, id + FileFormats.ExtensionForJsonFiles);
        if (File.Exists(path))
        {
            return;
        }

        try
        {
            FileUtils.EnsureDirectoryExists(folder);
            foreach (string set in FilePaths.PropertyImageSetFolders)
            {
                FileUtils.EnsureDirectoryExists(Path.Join(folder, set));
            }

            FileUtils.CreateOrReplace(path, Global.RelativeUrls.StoreDocument(document), Global.DiskWrites);
            if (property.PropertyUrl.Url is { } url)
            {
                Global.Origins.Record(id, url);
            }

            Global.Runtime.Log.Info("The document of property " + FileNames.Printable(id) + " was removed while in use; it is written back.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Global.Runtime.Log.Error("The document of property " + FileNames.Printable(id) + " could not be written back: " + e.Message);
        }
    }

    public void InformUnretrievedUrl(string? url) => CachedUrls.MarkUrlAsCurrentlyUnretrievable(url);

    public bool HaveDownloadedJsonForAllProperties() => Properties.Count == CachedUrls.List.Count;

    public bool CurrentPropertyIsReadyToBeViewed() =>
        Current is { } current && current.IsReadyToBeViewed(Global.RestartStateMachine, Global.ScanSelection);

    public bool HasRecentlyViewedProperties() => GetPlaylist(RecentlyViewedPlaylist)?.Urls.List.Count > 0;

    public bool HasValidProperties() => Properties.Values.Any(p => p.Valid);

    public bool IsSafeToReplaceProperty(string? propertyId) =>
        !(IsViewingPhotosphereProperty() && Current is { } current && string.Equals(current.Id, propertyId, StringComparison.Ordinal));

    public Property? TryGetProperty(string? propertyId) =>
        Properties.Values.FirstOrDefault(p => string.Equals(p.Id, propertyId, StringComparison.Ordinal));

    public Property? GetRandomProperty() =>
        Properties.Count == 0 ? null : Properties.GetValueOrDefault(Random.Shared.Next(Properties.Count));

    public bool PropertyExistsInPlaylist(Property property, string playlistName) =>
        GetPlaylist(playlistName) is { } playlist && playlist.Urls.GetIndex(property.Id) >= 0;

    public PropertyPlaylist? PropertyExistsInPlaylist(PropertyUrl propertyUrl) =>
        PlaylistGroupings.FirstOrDefault(p => p.Value.Urls.GetIndex(propertyUrl.Id) >= 0).Value;

    /// <summary>The first playlist holding exactly this entry that is a home list (not favourites-like).</summary>
    public string? GetRootPropertyGroupingName(PropertyUrl propertyUrl) =>
        PlaylistGroupings.FirstOrDefault(p => p.Value.Behaviour != PlaylistBehaviour.ONLY_ENTRIES_CLONED_FROM_OTHER_LISTS
                                              && p.Value.Urls.List.Contains(propertyUrl)).Key;

    /// <summary>"RecentlyViewed": every cached entry that no other home playlist holds, in cached order.</summary>
    private void RebuildRecentlyViewed()
    {
        var recent = GetPlaylist(RecentlyViewedPlaylist);
        if (recent is null)
        {
            return;
        }

        var homes = PlaylistGroupings
            .Where(p => p.Key != RecentlyViewedPlaylist && p.Value.Behaviour != PlaylistBehaviour.ONLY_ENTRIES_CLONED_FROM_OTHER_LISTS)
            .Select(p => p.Value)
            .ToList();
        recent.Urls = new PropertyUrls();
        foreach (var entry in CachedUrls.List)
        {
            if (!homes.Any(h => h.Urls.List.Contains(entry)))
            {
                recent.Urls.List.Add(new PropertyUrl(entry.Id, entry.Url));
            }
        }
    }

    private void ApplyV1Override(PropertyUrls urls)
    {
        foreach (var entry in urls.List)
        {
            if (entry.Id is not null && DemoPropertiesForV1Override.Contains(entry.Id))
            {
                entry.Url = PropertyUrls.GetAsV1Url(Global.Endpoints.PropertyDataPrefixV1, entry.Id);
            }
        }
    }

    /// <summary>
    /// Each entry equal to an earlier one (same id and URL) has its id collected once; each collected id
    /// then loses its first entry, so n equal entries become one.
    /// </summary>
    private static void RemoveDuplicates(PropertyUrls urls)
    {
        var collected = new List<string?>();
        for (int j = 1; j < urls.List.Count; j++)
        {
            if (urls.List.Take(j).Any(earlier => earlier.Equals(urls.List[j])))
            {
                collected.Add(urls.List[j].Id);
            }
        }
        foreach (string? id in collected)
        {
            urls.RemoveFromListAndShuffleUp(id);
        }
    }

    private void StoreCachedPropertyCount() => Global.Runtime?.Settings.SetInt(CachedPropertyCountKey, CachedUrls.List.Count);
}
