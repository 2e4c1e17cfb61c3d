/*
 * Drives the lobby list from files on disk to finished cards and checks the order, indices and
 * content of its sublists. A test that needs viewed or favourite properties writes them first,
 * because LoadLobby reads them; ParseCachedProperties then supplies the properties, and frames are
 * stepped until the manager is WAITING. All sublists share one row of children, so a card added to
 * one shifts the headers after it, and AssertIndicesMatchChildren checks that the stored indices
 * have followed. ListOrder puts inactive children in parentheses.
 */
using Kivo.App.Cache;
using Kivo.App.Lobby;
using Kivo.App.Model;
using Kivo.App.Tests.Core;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.Lobby;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class LobbyListTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the persistence test replaces it with a restarted bed. Dispose must
    /// then reach the new one, which has also taken over the duty to delete the data folder.
    /// </summary>
    private LobbyBed bed = LobbyBed.Start();

    public void Dispose() => bed.Dispose();

    private static readonly string[] Demo = { "demo-house", "demo-flat", "demo-office", "demo-cottage" };

    [Fact]
    public void With_nothing_viewed_and_no_favourites_the_demo_sublist_comes_first_and_both_empty_cards_show()
    {
        bed.LoadLobby();
        // Must follow LoadLobby: it walks the cached URLs, which the feed loads from disk there.
        bed.ParseCachedProperties();
        bed.StepUntil(() => bed.Manager.State == LobbyListManager.BuildState.WAITING, what: "the list to be built");

        Assert.Equal(
            new[] { "DemoHeader", "card:demo-house", "card:demo-flat", "card:demo-office", "card:demo-cottage", "FavouritesHeader", "FavouritesEmptyCard", "RecentlyViewedHeader", "RecentlyViewedEmptyCard" },
            bed.ListOrder());
        Assert.True(bed.View.PropertyList!.SceneObject.ActiveSelf);
        Assert.False(bed.View.LoadingCard!.ActiveSelf);
        Assert.False(bed.Manager.UnlistedPropertiesExist);
        AssertIndicesMatchChildren();
    }

    [Fact]
    public void A_recently_viewed_property_leads_and_a_demo_favourite_gets_a_second_card_under_the_favourites_header()
    {
        bed.WriteCachedList("viewed-1");
        // With this behaviour demo-flat keeps its place in the demo sublist as well, so the
        // expected order holds it twice.
        bed.WritePlaylist(PropertyFeed.FavouritesPlaylist, PlaylistBehaviour.ONLY_ENTRIES_CLONED_FROM_OTHER_LISTS, "demo-flat");
        bed.LoadLobby();
        bed.ParseCachedProperties();
        bed.StepUntil(() => bed.Manager.State == LobbyListManager.BuildState.WAITING, what: "the list to be built");

        // An empty card that is not needed is only made inactive. It stays among the children and
        // still takes up an index, which matters to the header positions.
        Assert.Equal(
            new[] { "RecentlyViewedHeader", "card:viewed-1", "(RecentlyViewedEmptyCard)", "FavouritesHeader", "card:demo-flat", "(FavouritesEmptyCard)", "DemoHeader", "card:demo-house", "card:demo-flat", "card:demo-office", "card:demo-cottage" },
            bed.ListOrder());
        AssertIndicesMatchChildren();
    }

    [Fact]
    public void A_running_retrieval_holds_back_later_cards_and_a_failed_one_is_skipped_and_remembered()
    {
        bed.WriteCachedList("viewed-1", "viewed-2");
        bed.LoadLobby();
        // Leaves the slot of viewed-1 without a property, like a retrieval that has not ended,
        // while the later ones are ready.
        bed.ParseCachedProperties(url => url.Id != "viewed-1");
        // A fixed number of frames, since WAITING cannot be reached while the first entry is
        // outstanding.
        bed.Step(20);

        Assert.Equal(LobbyListManager.BuildState.PARTIAL, bed.Manager.State);
        // Cards are built strictly in list order, so not even the ready viewed-2 has one yet.
        Assert.Equal(0, bed.Manager.PropertyCardsBuilt);
        Assert.True(bed.View.LoadingCard!.ActiveSelf);

        // The failure is reported by URL, not by id, so it must be the same URL the feed holds for
        // viewed-1; UrlOf looks it up there.
        bed.Feed.InformUnretrievedUrl(bed.UrlOf("viewed-1"));
        bed.StepUntil(() => bed.Manager.State == LobbyListManager.BuildState.WAITING, what: "the list to be built");

        Assert.Equal(new[] { "viewed-2" }, bed.SublistIds(PropertyFeed.RecentlyViewedPlaylist));
        Assert.True(bed.Manager.UnlistedPropertiesExist);
    }

    [Fact]
    public void A_second_card_for_a_property_in_one_sublist_adds_nothing_and_moves_no_other_sublist()
    {
        bed.LoadLobby();
        bed.ParseCachedProperties();
        bed.StepUntil(() => bed.Manager.State == LobbyListManager.BuildState.WAITING, what: "the list to be built");
        List<string> before = bed.ListOrder();

        Property house = bed.Feed.TryGetProperty("demo-house")!;
        bed.Manager.DuplicateForFavourites(house);
        // The repeat is the point of the test: it must find the card already there and leave the
        // sublist and the indices alone.
        bed.Manager.DuplicateForFavourites(house);
        bed.Step();

        Assert.Equal(new[] { "demo-house" }, bed.SublistIds(PropertyFeed.FavouritesPlaylist));
        // The empty card is still counted when hidden, so one new card adds exactly one child. The
        // demo sublist fills places 0 to 4 and the favourites header is at 5, so only the recently
        // viewed header moves, from 7 to 8. Counting the second call as well would put it at 9 and
        // fail the index check.
        Assert.Equal(before.Count + 1, bed.ListOrder().Count);
        AssertIndicesMatchChildren();
    }

    [Fact]
    public void The_favourite_button_moves_a_property_into_favourites_and_out_again_after_the_collapse_and_it_persists()
    {
        bed.LoadLobby();
        bed.ParseCachedProperties();
        bed.StepUntil(() => bed.Manager.State == LobbyListManager.BuildState.WAITING, what: "the list to be built");

        RectTransform heart = bed.Card(PropertyFeed.DefaultPlaylist, "demo-office").SceneObject.Find("FavouriteButton")!.GetComponent<RectTransform>()!;
        // Tap scrolls the button into view and steps a frame after the touch, so the outcome can
        // be read at once.
        bed.Tap(heart);

        Assert.Equal(new[] { "demo-office" }, bed.SublistIds(PropertyFeed.FavouritesPlaylist));
        Assert.Contains("(FavouritesEmptyCard)", bed.ListOrder());
        Assert.True(bed.Feed.PropertyExistsInPlaylist(bed.Feed.TryGetProperty("demo-office")!, PropertyFeed.FavouritesPlaylist));
        AssertIndicesMatchChildren();

        // The second run shares only the data folder with the first, so a favourite found in it
        // must have come from disk. Cards and buttons taken from the old run must not be used
        // after this.
        bed = bed.Restart();
        bed.LoadLobby();
        bed.ParseCachedProperties();
        bed.StepUntil(() => bed.Manager.State == LobbyListManager.BuildState.WAITING, what: "the list to be rebuilt");
        Assert.Equal(new[] { "demo-office" }, bed.SublistIds(PropertyFeed.FavouritesPlaylist));
        bed.Step(5);
        Assert.True(bed.Card(PropertyFeed.DefaultPlaylist, "demo-office").FavouriteButtonAnimator!.IsInState(0, "Prefavourited"));

        // Unfavouriting from the favourites card: it folds away first, then the favourite goes.
        CachedPropertyListItem favouriteCard = bed.Card(PropertyFeed.FavouritesPlaylist, "demo-office");
        bed.Tap(favouriteCard.SceneObject.Find("FavouriteButton")!.GetComponent<RectTransform>()!);
        Assert.True(bed.Feed.PropertyExistsInPlaylist(bed.Feed.TryGetProperty("demo-office")!, PropertyFeed.FavouritesPlaylist));
        bed.StepUntil(() => bed.SublistIds(PropertyFeed.FavouritesPlaylist).Count == 0, what: "the collapse to end");
        // SublistIds already leaves out cards that are waiting to be destroyed, so the count can
        // reach zero before the card is gone. This frame lets the destruction finish before
        // IsDestroyed is checked.
        bed.Step();

        Assert.False(bed.Feed.PropertyExistsInPlaylist(bed.Feed.TryGetProperty("demo-office")!, PropertyFeed.FavouritesPlaylist));
        Assert.Contains("FavouritesEmptyCard", bed.ListOrder());
        Assert.True(favouriteCard.IsDestroyed);
        AssertIndicesMatchChildren();
        // Reads the file itself, as the feed's answer above covers only what is in memory.
        string saved = File.ReadAllText(TestApp.Current.Paths.GetPlaylistPath(PropertyFeed.FavouritesPlaylist));
        Assert.DoesNotContain("demo-office", saved);
    }

    [Fact]
    public void Prices_the_price_list_corrected_show_on_every_card_and_the_list_asks_for_a_refresh()
    {
        bed.LoadLobby();
        bed.ParseCachedProperties();
        bed.StepUntil(() => bed.Manager.State == LobbyListManager.BuildState.WAITING, what: "the list to be built");
        Property flat = bed.Feed.TryGetProperty("demo-flat")!;

        flat.Details.Price = "$399,000";
        bed.Step();
        // A card does not follow its property's price by itself. The text changes only once the
        // price list state reports discrepancies, and the list then moves that state on to
        // NeedsRefreshing.
        Assert.Equal("$450,000", bed.Card(PropertyFeed.DefaultPlaylist, "demo-flat").Price!.Text);
        bed.Feed.PropertyPriceList.PriceListState = Kivo.App.Model.Pricing.PriceListState.DiscrepanciesFound;
        bed.Step();

        Assert.Equal("$399,000", bed.Card(PropertyFeed.DefaultPlaylist, "demo-flat").Price!.Text);
        Assert.Equal(Kivo.App.Model.Pricing.PriceListState.NeedsRefreshing, bed.Feed.PropertyPriceList.PriceListState);
    }

    [Fact]
    public void Scrolling_stops_at_the_list_end()
    {
        // Three viewed properties and the four demo ones make seven cards, enough to overflow the
        // 960 high screen.
        bed.WriteCachedList("viewed-1", "viewed-2", "viewed-3");
        bed.LoadLobby();
        bed.ParseCachedProperties();
        bed.StepUntil(() => bed.Manager.State == LobbyListManager.BuildState.WAITING, what: "the list to be built");
        ScrollRect scroll = bed.View.SceneObject.Parent!.GetComponentInChildren<ScrollRect>()!;

        // Puts the pointer over the list, halfway across the 540 wide screen, before the wheel is
        // turned.
        bed.Runtime.Input.PointerPosition = new System.Numerics.Vector2(270, 500);
        bed.Runtime.Input.InjectWheel(-400f);
        bed.Step(200);

        Assert.True(scroll.MaxPosition > 1000f, "seven cards are taller than the screen");
        // Two limits apply, the scroll rectangle's own and the view's, and the smaller one is
        // where scrolling ends.
        Assert.Equal(Math.Min(scroll.MaxPosition, bed.View.MaxScrollY), scroll.ScrollPosition, 1);
    }

    /// <summary>Every sublist's header sits at its header index, and its last index is within the next header.</summary>
    private void AssertIndicesMatchChildren()
    {
        var children = bed.View.PropertyList!.SceneObject.Children.ToList();
        // Sorted by header index because the display order varies: the demo sublist comes first
        // when nothing has been viewed, and last when something has.
        var sublists = bed.Manager.PropertyListController!.Sublists.Values.OrderBy(s => s.HeaderIndex).ToList();
        for (int i = 0; i < sublists.Count; i++)
        {
            LobbySublist sublist = sublists[i];
            Assert.Same(sublist.Header!.GetCard(), children[sublist.HeaderIndex]);
            // The last sublist has no header after it, so the child count marks its end.
            int nextHeader = i + 1 < sublists.Count ? sublists[i + 1].HeaderIndex : children.Count;
            // Both bounds are included, so the last index may equal the next header's index. With
            // a header at 0, four cards and the next header at 5, it may be anything from 1 to 5.
            Assert.InRange(sublist.LastIndex, sublist.HeaderIndex + 1, nextHeader);
        }
    }
}
