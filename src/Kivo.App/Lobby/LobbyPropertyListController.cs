using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Model.Pricing;

namespace Kivo.App.Lobby;

/// <summary>
/// Places cards in the three sublists, which all live in the one property-list container: a card
/// goes under its sublist's header at its playlist position, and the sublists below it move down.
/// </summary>
public sealed class LobbyPropertyListController
{
    private readonly ListableFactory factory;
    private readonly LobbyListView view;

    public LobbyPropertyListController(Global global, ListableFactory factory, LobbyListView view)
    {
        Global = global;
        this.factory = factory;
        this.view = view;
    }

    private Global Global { get; }

    public Dictionary<string, LobbySublist> Sublists { get; } = new(StringComparer.Ordinal);

    private PropertyFeed Feed => Global.Model.PropertyFeed;

    /// <summary>
    /// The three headers in order: recently viewed first when it holds anything, else favourites
    /// first when they hold anything, else the demo sublist first.
    /// </summary>
    public void CreateSublists()
    {
        var recent = new LobbySublist(PropertyFeed.RecentlyViewedPlaylist, view);
        var favourites = new LobbySublist(PropertyFeed.FavouritesPlaylist, view);
        var demo = new LobbySublist(PropertyFeed.DefaultPlaylist, view);
        Sublists[recent.Name] = recent;
        Sublists[favourites.Name] = favourites;
        Sublists[demo.Name] = demo;

        LobbySublist[] order;
        if (Feed.GetPlaylist(PropertyFeed.RecentlyViewedPlaylist) is { Urls.List.Count: > 0 })
        {
            order = [recent, favourites, demo];
        }
        else if (Feed.GetPlaylist(PropertyFeed.FavouritesPlaylist) is { Urls.List.Count: > 0 })
        {
            order = [favourites, recent, demo];
        }
        else
        {
            order = [demo, favourites, recent];
        }
        for (int position = 0; position < order.Length; position++)
        {
            LobbySublist sublist = order[position];
            Listable header = sublist == recent ? factory.CreateRecentlyViewedHeaderCard()
                : sublist == favourites ? factory.CreateFavouritesHeaderCard()
                : factory.CreateDemoHeaderCard();
            sublist.AddHeader(header, position);
        }
    }

    /// <summary>The sublist a property is shown in: its home playlist, or recently viewed.</summary>
    public string FindSublistNamePropertyBelongsTo(Property property) =>
        Feed.GetRootPropertyGroupingName(property.PropertyUrl) ?? PropertyFeed.RecentlyViewedPlaylist;

    public void AddCardToSublist(Listable item, Property property) =>
        AddCardToSublist(item, FindSublistNamePropertyBelongsTo(property), property.Id);

    public void AddCardToSublist(Listable item, string? sublistName, string? propertyId)
    {
        if (string.IsNullOrEmpty(sublistName) || !Sublists.TryGetValue(sublistName, out LobbySublist? sublist))
        {
            if (item is CachedPropertyListItem orphan)
            {
                Kivo.Engine.Scenes.SceneObject.Destroy(orphan.SceneObject);
            }
            return;
        }
        if (sublist.AddCard(item, propertyId, PlacementIndex(sublistName, propertyId)))
        {
            ShiftOthers(sublist, +1);
        }
    }

    /// <summary>
    /// Where under its header a card goes: its position in a static or last-entered playlist;
    /// the top for favourites-like playlists, unknown playlists and cards without a property.
    /// </summary>
    public int PlacementIndex(string sublistName, string? propertyId)
    {
        if (propertyId is null || Feed.GetPlaylist(sublistName) is not { } playlist)
        {
            return 0;
        }
        if (playlist.Behaviour is PlaylistBehaviour.STATIC or PlaylistBehaviour.ORDERED_BY_LAST_ENTERED)
        {
            return Math.Max(0, playlist.Urls.GetIndex(propertyId));
        }
        return 0;
    }

    public void AddEmptyStateCard(Listable emptyStateCard, string sublistName)
    {
        if (!Sublists.TryGetValue(sublistName, out LobbySublist? sublist))
        {
            return;
        }
        sublist.AddEmptyStateCard(emptyStateCard);
        ShiftOthers(sublist, +1);
    }

    /// <summary>Shows <paramref name="card"/> in the property's place in its sublist.</summary>
    public void AddNoticeCard(Listable card, string sublistName, string propertyId)
    {
        if (!Sublists.TryGetValue(sublistName, out LobbySublist? sublist))
        {
            Kivo.Engine.Scenes.SceneObject.Destroy(card.GetCard());
            return;
        }
        if (sublist.AddNoticeCard(card, propertyId, PlacementIndex(sublistName, propertyId)))
        {
            ShiftOthers(sublist, +1);
        }
    }

    public void RemoveNoticeCard(string propertyId)
    {
        foreach (LobbySublist sublist in Sublists.Values)
        {
            if (sublist.RemoveNoticeCard(propertyId))
            {
                ShiftOthers(sublist, -1);
            }
        }
    }

    public void RemovePropertyCard(string? propertyId, string? sublistName)
    {
        if (string.IsNullOrEmpty(sublistName) || !Sublists.TryGetValue(sublistName, out LobbySublist? sublist))
        {
            return;
        }
        if (sublist.RemovePropertyCard(propertyId))
        {
            ShiftOthers(sublist, -1);
        }
    }

    /// <summary>Plays the collapse of the property's favourites card; false when there is no such card.</summary>
    public bool CollapseFavouriteCard(string? propertyId)
    {
        if (!Sublists.TryGetValue(PropertyFeed.FavouritesPlaylist, out LobbySublist? favourites) || favourites.GetPropertyCard(propertyId) is not { } card)
        {
            return false;
        }
        card.CollapseCardAndUnfavourite();
        return true;
    }

    /// <summary>After the price list found changed prices, every card shows its property's price again.</summary>
    public void RefreshPricesIfNeeded()
    {
        PropertyPriceList prices = Feed.PropertyPriceList;
        if (prices.PriceListState != PriceListState.DiscrepanciesFound)
        {
            return;
        }
        foreach (LobbySublist sublist in Sublists.Values)
        {
            foreach (CachedPropertyListItem card in sublist.PropertyCards.Values)
            {
                if (!card.IsDestroyed)
                {
                    card.RefreshPrice();
                }
            }
        }
        prices.FlagDirty();
    }

    /// <summary>
    /// Sublists at or below <paramref name="changed"/> follow a card added to or removed from it.
    /// Only real insertions and removals shift, so the indices always match the container's children.
    /// </summary>
    private void ShiftOthers(LobbySublist changed, int by)
    {
        foreach (LobbySublist other in Sublists.Values)
        {
            if (other != changed && other.HeaderIndex >= changed.HeaderIndex)
            {
                other.Shift(by);
            }
        }
    }
}
