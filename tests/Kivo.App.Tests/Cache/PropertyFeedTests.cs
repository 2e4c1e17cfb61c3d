using System.Text.Json;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Model.Parsing;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Model;

namespace Kivo.App.Tests.Cache;

/// <summary>
/// The feed is reached through TestApp.Current, which the folder points at its own application.
/// Sharing one xUnit collection keeps these classes from running in parallel and swapping that
/// application under each other.
/// </summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class PropertyFeedTests : IDisposable
{
    private readonly CacheTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Looked up on each use, so it follows the application now in force and must not be read
    /// before the folder exists.
    /// </summary>
    private static PropertyFeed Feed => TestApp.Current.Model.PropertyFeed;

    private static string[] Ids(PropertyUrls urls) => urls.List.Select(u => u.Id!).ToArray();

    /// <summary>
    /// Writes the files first and loads afterwards, because the feed takes its lists from disk only
    /// when told to. Each playlist name becomes a file name under Playlists, without its extension.
    /// </summary>
    private PropertyFeed Load(string cachedList, params (string Name, string Text)[] playlists)
    {
        folder.Write("Properties/CachedProperties.json", cachedList);
        foreach ((string? name, string? text) in playlists)
        {
            folder.Write("Playlists/" + name + ".json", text);
        }

        Feed.AttemptToLoadCachedPropertiesAndPlaylists();
        return Feed;
    }

    [Fact]
    public void Equal_entries_collapse_to_one_and_the_same_id_at_two_urls_stays_twice()
    {
        PropertyFeed feed = Load(CacheTestFolder.CachedList(("a", CacheTestFolder.V2("a")), ("a", CacheTestFolder.V2("a")), ("a", CacheTestFolder.V2("a")),
            ("b", CacheTestFolder.V2("b")), ("b", "http://props.test/properties/api/v1/b")));

        // The filter leaves out the demo entries that the default playlist adds. Five entries
        // shrink to three: an entry is a duplicate only when both id and address match, so the v1
        // and v2 addresses of "b" both stay.
        var own = feed.CachedUrls.List.Where(u => u.Id is "a" or "b").Select(u => u.Id + " " + u.Url).ToArray();
        Assert.Equal(["a " + CacheTestFolder.V2("a"), "b " + CacheTestFolder.V2("b"), "b http://props.test/properties/api/v1/b"], own);
    }

    [Fact]
    public void Lists_store_service_addresses_relative_to_the_service_and_read_them_against_todays()
    {
        // The first entry holds the placeholder and the second a loopback address with another
        // port. Both read as the present service address, become equal and collapse to one; the
        // foreign host is left as it is.
        PropertyFeed feed = Load(CacheTestFolder.CachedList(("a", "$BASE$properties/api/v2/a"), ("a", "http://127.0.0.1:47000/properties/api/v2/a"),
            ("x", "https://elsewhere.test/properties/api/v2/x")));
        Assert.Equal(CacheTestFolder.V2("a"), feed.CachedUrls.List[0].Url);
        Assert.Single(feed.CachedUrls.List, u => u.Id == "a");

        // Saving turns the service address back into the placeholder, so the list stays usable
        // when the service is reached at another address later.
        feed.SaveCachedPropertiesList();
        var stored = File.ReadAllText(Path.Join(TestApp.Current.Paths.Root, "Properties", "CachedProperties.json"));
        Assert.Contains("\"$BASE$properties/api/v2/a\"", stored);
        Assert.Contains("\"https://elsewhere.test/properties/api/v2/x\"", stored);
        Assert.DoesNotContain("props.test", stored);

        // The logo address uses JSON's escaped slashes, a second spelling that a plain text search
        // for the service address would miss.
        var document = "{\"image\":\"http://props.test/files/a/1.jpg\",\"logo\":\"http:\\/\\/props.test\\/l.png\",\"other\":\"https://cdn.test/x.jpg\"}";
        var kept = TestApp.Current.RelativeUrls.StoreDocument(document);
        Assert.DoesNotContain("props.test", kept);
        Assert.Contains("https://cdn.test/x.jpg", kept);
        // Reading restores the addresses but not the escapes: the logo comes back with plain
        // slashes, which mean the same in JSON.
        Assert.Equal("{\"image\":\"http://props.test/files/a/1.jpg\",\"logo\":\"http://props.test/l.png\",\"other\":\"https://cdn.test/x.jpg\"}", TestApp.Current.RelativeUrls.ReadDocument(kept));
    }

    [Fact]
    public void Recently_viewed_holds_what_no_home_playlist_holds_and_favourites_do_not_count_as_home()
    {
        // Behaviour 2 in a complete playlist is ONLY_ENTRIES_CLONED_FROM_OTHER_LISTS. Such a list
        // merely repeats entries, so "c" being in it does not give "c" a home.
        var favourites = """{"Urls":{"List":[{"Id":"c","Url":"http://props.test/properties/api/v2/c","Unretrieved":false}]},"Behaviour":2}""";
        PropertyFeed feed = Load(CacheTestFolder.CachedList(("demo-house", CacheTestFolder.V2("demo-house")), ("demo-flat", CacheTestFolder.V2("demo-flat")), ("c", CacheTestFolder.V2("c"))),
            ("FavouritesPlaylist", favourites));

        // The two demo entries have their home in the default playlist, which leaves only "c".
        Assert.Equal(["c"], Ids(feed.GetPlaylist("RecentlyViewed")!.Urls));
        Assert.Equal(PlaylistBehaviour.ONLY_ENTRIES_CLONED_FROM_OTHER_LISTS, feed.GetPlaylist("FavouritesPlaylist")!.Behaviour);
        // The default playlist's other entries join the cached list, after the ones already there.
        Assert.Equal(["demo-house", "demo-flat", "c", "demo-office", "demo-cottage"], Ids(feed.CachedUrls));
        Assert.Equal("DefaultPlaylist", feed.GetRootPropertyGroupingName(new PropertyUrl("demo-flat", CacheTestFolder.V2("demo-flat"))));
        Assert.Equal("RecentlyViewed", feed.GetRootPropertyGroupingName(new PropertyUrl("c", CacheTestFolder.V2("c"))));
        Assert.True(feed.PropertyCacheRetrieved);
    }

    [Fact]
    public void Opening_moves_a_property_to_the_front_only_of_lists_ordered_by_last_entered()
    {
        // Neither id is in the default playlist, so both land in RecentlyViewed in the order of
        // the cached list.
        PropertyFeed feed = Load(CacheTestFolder.CachedList(("x", CacheTestFolder.V2("x")), ("y", CacheTestFolder.V2("y"))));
        Assert.Equal(["x", "y"], Ids(feed.GetPlaylist("RecentlyViewed")!.Urls));

        // The property is named by its address, not its id. Both RecentlyViewed and the cached
        // list move it to the front.
        feed.ShufflePropertyToFrontOfLists(CacheTestFolder.V2("y"));
        Assert.Equal(["y", "x"], Ids(feed.GetPlaylist("RecentlyViewed")!.Urls));
        Assert.Equal("y", feed.CachedUrls.List[0].Id);

        // The default playlist keeps its order when one of its entries is opened, while the cached
        // list still puts that entry first.
        var defaultOrder = Ids(feed.GetPlaylist("DefaultPlaylist")!.Urls);
        feed.ShufflePropertyToFrontOfLists(CacheTestFolder.V2("demo-flat"));
        Assert.Equal(defaultOrder, Ids(feed.GetPlaylist("DefaultPlaylist")!.Urls));
        Assert.Equal("demo-flat", feed.CachedUrls.List[0].Id);
        // The list as PlaylistUtils retrieves it must agree with the feed's own, so the new order
        // is not held in the feed alone.
        Assert.Equal(Ids(feed.CachedUrls), Ids(PlaylistUtils.AttemptToRetrieveCachedProperties(TestApp.Current)));
    }

    [Fact]
    public void Toggling_a_favourite_twice_leaves_it_out_and_writes_the_file_both_times()
    {
        PropertyFeed feed = Load(CacheTestFolder.CachedList(("x", CacheTestFolder.V2("x"))));
        var property = new Property();
        property.Setup(TestApp.Current.Paths, "x", false, CacheTestFolder.V2("x"));
        var changes = new List<bool>();
        // Records the new state sent with each change; the test expects true for the first toggle
        // and false for the second.
        feed.PropertyFavouritedStateChanged += (_, now) => changes.Add(now);
        var file = Path.Join(folder.Root, "Playlists", "FavouritesPlaylist.json");

        feed.ToggleFavouritePropertyAndSave(property);
        // Read back from the file after each toggle, since checking only at the end would not show
        // that the first one was saved.
        Assert.Equal(["x"], Ids(PlaylistUtils.ReadPlaylist(TestApp.Current, file).Urls));
        feed.ToggleFavouritePropertyAndSave(property);
        Assert.Empty(PlaylistUtils.ReadPlaylist(TestApp.Current, file).Urls.List);
        // Emptying the list must not lose its behaviour, or it would count as a home for
        // properties added later.
        Assert.Equal(PlaylistBehaviour.ONLY_ENTRIES_CLONED_FROM_OTHER_LISTS, PlaylistUtils.ReadPlaylist(TestApp.Current, file).Behaviour);
        Assert.Equal([true, false], changes);
    }

    /// <summary>
    /// The same number means different things in the two forms: 1 is STATIC in a bare list but
    /// ORDERED_BY_LAST_ENTERED in a complete playlist, which wraps its list in "Urls". A bare list
    /// also takes the behaviour as a name or as a number in quotes. Text that is not JSON gives an
    /// empty static playlist and no exception.
    /// </summary>
    [Theory]
    [InlineData("""{"List":[{"Id":"a","Url":"http://h/properties/api/v2/a"}],"Behaviour":"ORDERED_BY_LAST_ENTERED"}""", PlaylistBehaviour.ORDERED_BY_LAST_ENTERED, 1)]
    [InlineData("""{"List":[{"Id":"a","Url":"http://h/properties/api/v2/a"}],"Behaviour":1}""", PlaylistBehaviour.STATIC, 1)]
    [InlineData("""{"List":[{"Id":"a","Url":"http://h/properties/api/v2/a"}],"Behaviour":"1"}""", PlaylistBehaviour.STATIC, 1)]
    [InlineData("""{"Urls":{"List":[]},"Behaviour":2}""", PlaylistBehaviour.ONLY_ENTRIES_CLONED_FROM_OTHER_LISTS, 0)]
    [InlineData("""{"Urls":{"List":[{"Id":"a","Url":"http://h/properties/api/v2/a"}]},"Behaviour":1}""", PlaylistBehaviour.ORDERED_BY_LAST_ENTERED, 1)]
    [InlineData("not json", PlaylistBehaviour.STATIC, 0)]
    public void Playlist_files_read_as_bare_lists_or_complete_playlists(string text, PlaylistBehaviour behaviour, int entries)
    {
        PropertyPlaylist playlist = PlaylistUtils.ReadPlaylist(TestApp.Current, folder.Write("Playlists/p.json", text));
        Assert.Equal(behaviour, playlist.Behaviour);
        Assert.Equal(entries, playlist.Urls.List.Count);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/properties/api/v2/a")]
    public void Entries_that_are_not_http_addresses_are_refused_on_load(string url)
    {
        PropertyFeed feed = Load(CacheTestFolder.CachedList(("a", url), ("b", CacheTestFolder.V2("b"))));
        // The refused entry is dropped by itself; the valid one beside it must still load.
        Assert.Equal(-1, feed.CachedUrls.GetIndex("a"));
        Assert.True(feed.CachedUrls.GetIndex("b") >= 0);
    }

    [Fact]
    public void The_default_playlist_is_rewritten_from_the_resource_with_the_service_address()
    {
        // A playlist file left from before, with an entry of its own, must be replaced and not
        // merged.
        folder.Write("Playlists/DefaultPlaylist.json", """{"List":[{"Id":"old","Url":"http://elsewhere/x"}]}""");
        PropertyFeed feed = Load(CacheTestFolder.CachedList());
        PropertyPlaylist demo = feed.GetPlaylist("DefaultPlaylist")!;
        Assert.Equal(["demo-house", "demo-flat", "demo-office", "demo-cottage"], Ids(demo.Urls));
        Assert.All(demo.Urls.List, u => Assert.StartsWith("http://props.test/properties/api/", u.Url));
        // Unlike the cached list, this file holds the full service address in place of the
        // placeholder.
        Assert.DoesNotContain("$BASE$", File.ReadAllText(Path.Join(folder.Root, "Playlists", "DefaultPlaylist.json")));
    }

    [Fact]
    public void A_held_valid_property_is_reused_and_a_new_one_is_verified_stored_and_inserted()
    {
        var id = "feed-house";
        PropertyFeed feed = Load(CacheTestFolder.CachedList((id, CacheTestFolder.V2(id))));
        var text = TestDocuments.ValidV2(id);
        JsonObjectView? document = PropertyDocument.ReadObject(text, out _);

        Property first = feed.RetrieveOrParseProperty(text, document, CacheTestFolder.V2(id), liveData: true)!;
        Assert.True(first.Valid);
        // Must be checked before the second call, which hands back this same object with the flag
        // changed to true.
        Assert.False(first.UsingCachedData);
        Assert.Same(first, feed.Current);
        // The stored document is the received text unchanged, character for character.
        Assert.Equal(text, File.ReadAllText(Path.Join(folder.Root, "Properties", id, id + ".json")));

        Property? again = feed.RetrieveOrParseProperty(text, document, CacheTestFolder.V2(id), liveData: true);
        Assert.Same(first, again);
        Assert.True(again!.UsingCachedData);

        // Without its bathrooms the document still parses but fails verification, so a property
        // comes back that is marked invalid.
        var invalidText = TestDocuments.ValidV2("broken").Replace("\"bathrooms\": \"1\",", "", StringComparison.Ordinal);
        // Load listed only "feed-house", so the entry for "broken" is added by hand before the
        // feed is asked for it.
        feed.CachedUrls.List.Add(new PropertyUrl("broken", CacheTestFolder.V2("broken")));
        Property invalid = feed.RetrieveOrParseProperty(invalidText, PropertyDocument.ReadObject(invalidText, out _), CacheTestFolder.V2("broken"), true)!;
        Assert.False(invalid.Valid);
        // An invalid property is returned to the caller but neither held for reuse nor written to
        // disk, so a later request cannot pick it up.
        Assert.Null(feed.TryGetProperty("broken"));
        Assert.False(File.Exists(Path.Join(folder.Root, "Properties", "broken", "broken.json")));
    }

    [Fact]
    public void A_bad_property_leaves_the_list_and_a_fallback_address_keeps_its_place()
    {
        PropertyFeed feed = Load(CacheTestFolder.CachedList(("p", CacheTestFolder.V2("p")), ("q", CacheTestFolder.V2("q")), ("r", CacheTestFolder.V2("r"))));
        // The entry changes its address in place: "q" stays at index 1 between "p" and "r".
        feed.ReplaceUrl("q", "http://props.test/properties/api/v1/q");
        Assert.Equal("http://props.test/properties/api/v1/q", feed.CachedUrls.List[1].Url);

        feed.InformBadProperty("p");
        Assert.Equal(-1, feed.CachedUrls.GetIndex("p"));
        // Reads the saved file as well, because a removal kept only in memory would bring the bad
        // entry back at the next load.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Join(folder.Root, "Properties", "CachedProperties.json")));
        Assert.DoesNotContain(saved.RootElement.GetProperty("List").EnumerateArray(), e => e.GetProperty("Id").GetString() == "p");

        // An address that could not be retrieved is only marked, not removed as a bad property is.
        feed.InformUnretrievedUrl(CacheTestFolder.V2("r"));
        Assert.True(feed.CachedUrls.List[feed.CachedUrls.GetIndex("r")].Unretrieved);
    }

    [Fact]
    public void Alternative_data_documents_load_past_leading_text_and_name_their_file_in_the_address()
    {
        // The line before the opening brace must be skipped. The second file cannot be parsed, and
        // must be passed over without stopping the load.
        folder.Write("AlternativeDataProperties/alt-1/Evening light.json", "exported by tool v2\n" + TestDocuments.ValidV2("alt-1"));
        folder.Write("AlternativeDataProperties/alt-1/broken.json", "{ not a document");

        Feed.AttemptToLoadAlternativeDataPropertiesList();

        Property property = Assert.Single(Feed.AlternativeProperties);
        Assert.True(property.HasAlternativeData);
        // The file name without its extension is added to the address on a new line, which tells
        // apart several documents of one property.
        Assert.Equal("1 Test Road\nEvening light", property.Details.Address);
        Assert.Equal("http://props.test/properties/api/v2/alt-1", property.PropertyUrl.Url);

        Feed.RequestPropertyChange(property);
        Assert.Same(property, Feed.Current);
    }

    [Fact]
    public void Without_alternative_data_the_folder_is_made_and_the_list_is_empty()
    {
        // Called without Load, so the folder does not exist yet and must be created.
        Feed.AttemptToLoadAlternativeDataPropertiesList();
        Assert.Empty(Feed.AlternativeProperties);
        Assert.True(Directory.Exists(Path.Join(folder.Root, "AlternativeDataProperties")));
    }

    [Fact]
    public void Properties_parsed_in_any_order_keep_their_own_keys_and_the_current_one_is_first_in_the_list()
    {
        // The properties are parsed as b, c, a, with a move to the front in between, so neither
        // the order of parsing nor the first order of the list gives the right result by chance.
        PropertyFeed feed = Load(CacheTestFolder.CachedList(("a", CacheTestFolder.V2("a")), ("b", CacheTestFolder.V2("b")), ("c", CacheTestFolder.V2("c"))));
        Property Parse(string id)
        {
            var text = TestDocuments.ValidV2(id);
            return feed.RetrieveOrParseProperty(text, PropertyDocument.ReadObject(text, out _), CacheTestFolder.V2(id), true)!;
        }

        Property b = Parse("b");
        Property c = Parse("c");
        feed.ShufflePropertyToFrontOfLists(CacheTestFolder.V2("c"));
        Property a = Parse("a");

        Assert.Equal(["c", "a", "b"], Ids(feed.CachedUrls).Take(3));
        // The keys are positions in the cached list. Moving "c" from 2 to 0 must shift the keys of
        // properties already held, or "a" would take another one's place when inserted.
        Assert.Equal([c, a, b], feed.Properties.Values);
        Assert.Equal([0, 1, 2], feed.Properties.Keys);
        Assert.Same(c, feed.Current);
        // Asking once more finds the held object under its shifted key.
        Assert.Same(a, Parse("a"));
    }

    [Fact]
    public void A_purge_while_the_property_is_toured_leaves_its_document_on_disk()
    {
        PropertyFeed feed = Load(CacheTestFolder.CachedList(("toured", CacheTestFolder.V2("toured"))));
        var text = TestDocuments.ValidV2("toured");
        Property property = feed.RetrieveOrParseProperty(text, PropertyDocument.ReadObject(text, out _), CacheTestFolder.V2("toured"), liveData: true)!;
        Assert.Same(property, feed.Current);
        // Purged from outside during the tour; leaving it (or a purge from inside) writes the document back.
        Directory.Delete(TestApp.Current.Paths.RootFolders.Properties, recursive: true);
        feed.RestoreCurrentDocumentIfRemoved();

        // The text comes from what the feed kept in memory, as the whole properties folder is gone
        // from disk.
        Assert.Equal(text, File.ReadAllText(Path.Join(property.FolderPath!, "toured.json")));
        // Its origin is written back with it.
        Assert.Contains("cached from " + TestApp.Current.Origins.Of(CacheTestFolder.V2("toured")), TestApp.Current.Origins.WhyForeign("toured", "http://elsewhere.test/x"), StringComparison.Ordinal);
        // The image folder is made again too, not just the document.
        Assert.True(Directory.Exists(Path.Join(property.FolderPath!, "Photospheres")));
    }
}
