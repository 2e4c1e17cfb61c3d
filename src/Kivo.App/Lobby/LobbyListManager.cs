using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Storage;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Lobby;

/// <summary>
/// Decides what the lobby list shows and when: once the feed has loaded, the pre-list cards and
/// the three sublists, then one property card per frame in cached-URL order, waiting on a property
/// whose retrieval is still running for a few seconds at most: then a card in its place says what
/// failed and offers a retry, and the list goes on. A property that comes good later takes its card.
/// Held by the view registry; the lobby context updates it.
/// </summary>
public sealed class LobbyListManager
{
    public LobbyListManager(Global global) => Global = global;

    private Global Global { get; }

    /// <summary>Seconds between two attempts at making a property's list sprites.</summary>
    private const float SPRITE_RETRY_SECONDS = 0.5f;

    /// <summary>How long the list waits on one property before it shows what failed and goes on.</summary>
    public const float CARD_WAIT_SECONDS = 8f;

    private readonly Dictionary<string, string> failedCards = new(StringComparer.Ordinal);
    private int waitingIndex = -1;
    private float waitingSince;
    private Listable? noConnectionCard;

    private readonly Dictionary<Property, (Task Task, float StartedAt)> spriteLoads = new();
    private ListableFactory? listableFactory;
    private LobbyPropertyListController? propertyListController;
    private BuildState buildState = BuildState.EMPTY;
    private int propertyIndexToBuild;
    private int propertyCardsBuilt;
    private bool hadUnretrievedUrls;
    private bool allDisplayedPropertiesAreCachedViaServerErrors = true;

    public enum BuildState
    {
        EMPTY = 0,
        PARTIAL = 1,
        COMPLETE = 2,
        WAITING = 3,
    }

    public BuildState State => buildState;

    public int PropertyIndexToBuild => propertyIndexToBuild;

    public int PropertyCardsBuilt => propertyCardsBuilt;

    public LobbyPropertyListController? PropertyListController => propertyListController;

    public bool UnlistedPropertiesExist => hadUnretrievedUrls || propertyCardsBuilt != Feed.CachedUrls.List.Count;

    /// <summary>The ids of the properties whose place shows what failed.</summary>
    public IReadOnlyCollection<string> FailedPropertyIds => failedCards.Keys;

    public bool AllPropertiesDisplayedWereFromCacheViaServerErrors => allDisplayedPropertiesAreCachedViaServerErrors && propertyCardsBuilt > 0;

    private PropertyFeed Feed => Global.Model.PropertyFeed;

    /// <summary>Each sublist's property ids in display order; null while the lobby shows no list.</summary>
    public System.Text.Json.Nodes.JsonObject? SublistsSnapshot()
    {
        if (propertyListController is null || Global.View?.LobbyListView is null)
        {
            return null;
        }
        var snapshot = new System.Text.Json.Nodes.JsonObject();
        foreach ((string name, LobbySublist sublist) in propertyListController.Sublists)
        {
            var ids = sublist.PropertyCards.Values
                .Where(card => !card.IsDestroyed && !card.SceneObject.IsPendingDestroy)
                .OrderBy(card => card.Transform.GetSiblingIndex())
                .Select(card => (System.Text.Json.Nodes.JsonNode?)System.Text.Json.Nodes.JsonValue.Create(card.RepresentativePropertyId()))
                .ToArray();
            snapshot[name] = new System.Text.Json.Nodes.JsonArray(ids);
        }
        return snapshot;
    }

    /// <summary>Called by the factory when the lobby scene creates it.</summary>
    public void RegisterFactory(ListableFactory factory) => listableFactory = factory;

    public void Update()
    {
        LobbyListView? view = Global.View?.LobbyListView;
        if (view is null)
        {
            Global.Runtime.Log.Error("Cannot build the lobby list before the list has registered itself globally");
            return;
        }
        switch (buildState)
        {
            case BuildState.EMPTY:
                if (propertyListController is null && Factory is { } factory)
                {
                    propertyListController = new LobbyPropertyListController(Global, factory, view);
                }
                BuildPrelistCards(view);
                break;
            case BuildState.PARTIAL:
                if (propertyIndexToBuild < Feed.CachedUrls.List.Count)
                {
                    BuildCardsForNewlyLoadedProperties();
                }
                else
                {
                    buildState = BuildState.COMPLETE;
                }
                break;
            case BuildState.COMPLETE:
                view.NotifyPropertyListComplete();
                buildState = BuildState.WAITING;
                break;
        }
        PromoteRecoveredProperties();
        propertyListController?.RefreshPricesIfNeeded();
    }

    /// <summary>
    /// Shows (or hides) the card that says the lobby is offline with nothing to show, and offers a
    /// retry. It stays until the lobby has a property or the connection.
    /// </summary>
    public void ShowNoConnectionCard(bool show)
    {
        if (show && noConnectionCard is null && Factory is { } factory && Global.View?.LobbyListView is { } view && buildState != BuildState.EMPTY)
        {
            noConnectionCard = factory.CreateNoConnectionCard();
            view.AddItemToBase(noConnectionCard.GetCard());
        }
        else if (!show && noConnectionCard is not null)
        {
            SceneObject.Destroy(noConnectionCard.GetCard());
            noConnectionCard = null;
        }
    }

    public bool ShowsNoConnectionCard => noConnectionCard is not null;

    public void Unload()
    {
        if (Factory is { } factory && Global.View?.LobbyListView is { } view)
        {
            propertyListController = new LobbyPropertyListController(Global, factory, view);
        }
        else
        {
            propertyListController = null;
        }
        buildState = BuildState.EMPTY;
        propertyIndexToBuild = 0;
        propertyCardsBuilt = 0;
        hadUnretrievedUrls = false;
        allDisplayedPropertiesAreCachedViaServerErrors = true;
        spriteLoads.Clear();
        failedCards.Clear();
        waitingIndex = -1;
        if (noConnectionCard is not null)
        {
            SceneObject.Destroy(noConnectionCard.GetCard());
            noConnectionCard = null;
        }
    }

    public void RetryPropertyCardsLoad()
    {
        propertyIndexToBuild = propertyCardsBuilt;
        buildState = BuildState.PARTIAL;
    }

    public void RemoveProperty(string? propertyId, string sublistName) => propertyListController?.RemovePropertyCard(propertyId, sublistName);

    public void DuplicateForFavourites(Property favouritedProperty)
    {
        if (propertyListController is null || Factory is not { } factory)
        {
            return;
        }
        propertyListController.AddCardToSublist(factory.CreatePropertyCard(favouritedProperty), PropertyFeed.FavouritesPlaylist, favouritedProperty.Id);
    }

    /// <summary>Collapses the property's favourites card; false when the list shows no such card.</summary>
    public bool CollapseFavouriteCard(Property property) => propertyListController?.CollapseFavouriteCard(property.Id) ?? false;

    private ListableFactory? Factory => listableFactory is { IsDestroyed: false } f ? f : null;

    private void BuildPrelistCards(LobbyListView view)
    {
        if (!Feed.PropertyCacheRetrieved || propertyListController is null || Factory is not { } factory)
        {
            return;
        }
        view.AddItemToBase(factory.CreateFeedbackCard().GetCard());
        view.AddLoadingCard(factory.CreateLoadingCard().GetCard());
        propertyListController.CreateSublists();
        propertyListController.AddEmptyStateCard(factory.CreateRecentlyViewedEmptyCard(), PropertyFeed.RecentlyViewedPlaylist);
        propertyListController.AddEmptyStateCard(factory.CreateFavouritesEmptyCard(), PropertyFeed.FavouritesPlaylist);
        buildState = BuildState.PARTIAL;
    }

    /// <summary>Builds, skips or waits on the property at <see cref="propertyIndexToBuild"/>; at most one card a frame.</summary>
    private void BuildCardsForNewlyLoadedProperties()
    {
        PropertyFeed feed = Feed;
        if (feed.Properties.TryGetValue(propertyIndexToBuild, out Property? property))
        {
            if (property.Valid && !property.IsReadyForListDisplay())
            {
                EnsureListSprites(property);
                if (WaitedTooLong() && property.Id is { } id)
                {
                    GiveUpOn(id, propertyListController?.FindSublistNamePropertyBelongsTo(property) ?? PropertyFeed.RecentlyViewedPlaylist, "Its pictures could not be downloaded.");
                }
                return;
            }
            if (property.Valid && propertyListController is not null && Factory is { } factory)
            {
                if (feed.PropertyExistsInPlaylist(property, PropertyFeed.FavouritesPlaylist))
                {
                    DuplicateForFavourites(property);
                }
                propertyListController.AddCardToSublist(factory.CreatePropertyCard(property), property);
                allDisplayedPropertiesAreCachedViaServerErrors &= property.UsingCacheBecauseServerError;
                propertyCardsBuilt++;
            }
            propertyIndexToBuild++;
            return;
        }
        List<PropertyUrl> urls = feed.CachedUrls.List;
        if (propertyIndexToBuild >= urls.Count)
        {
            hadUnretrievedUrls = true;
            propertyIndexToBuild++;
        }
        else if ((urls[propertyIndexToBuild].Unretrieved || WaitedTooLong()) && urls[propertyIndexToBuild].Id is { } id)
        {
            string whatFailed = Global.UsableConnection()
                ? "The property service did not answer for it."
                : "You are offline, and it is not on this computer yet.";
            GiveUpOn(id, feed.GetRootPropertyGroupingName(urls[propertyIndexToBuild]) ?? PropertyFeed.RecentlyViewedPlaylist, whatFailed);
        }
    }

    /// <summary>True once the list has waited on the same property for <see cref="CARD_WAIT_SECONDS"/>.</summary>
    private bool WaitedTooLong()
    {
        float now = (float)(Global.Runtime?.Time.Time ?? 0d);
        if (waitingIndex != propertyIndexToBuild)
        {
            waitingIndex = propertyIndexToBuild;
            waitingSince = now;
            return false;
        }
        return now - waitingSince > CARD_WAIT_SECONDS;
    }

    /// <summary>Puts the card saying what failed in the property's place and moves on to the next one.</summary>
    private void GiveUpOn(string propertyId, string sublistName, string whatFailed)
    {
        hadUnretrievedUrls = true;
        propertyIndexToBuild++;
        if (propertyListController is null || Factory is not { } factory || failedCards.ContainsKey(propertyId))
        {
            return;
        }
        Global.Runtime.Log.Warning("The lobby shows property " + FileNames.Printable(propertyId) + " as failed: " + whatFailed);
        propertyListController.AddNoticeCard(factory.CreatePropertyFailedCard(propertyId, whatFailed, RetryRetrieval), sublistName, propertyId);
        failedCards[propertyId] = sublistName;
    }

    /// <summary>The lobby's retry: measure the connection again and fetch the listed properties again.</summary>
    public void RetryRetrieval()
    {
        Global.Settings.RequestConnectivityReevaluation();
        Global.Controller?.AssetRetrievalManager.RetryCachedPropertyRetrieval();
    }

    /// <summary>A property shown as failed that has since come good gets its real card.</summary>
    private void PromoteRecoveredProperties()
    {
        if (failedCards.Count == 0 || propertyListController is null || Factory is not { } factory)
        {
            return;
        }
        foreach (string id in failedCards.Keys.ToList())
        {
            if (Feed.TryGetProperty(id) is not { Valid: true } property)
            {
                continue;
            }
            if (!property.IsReadyForListDisplay())
            {
                if (property.HaveCachedCoverPhotos)
                {
                    EnsureListSprites(property);
                }
                continue;
            }
            propertyListController.RemoveNoticeCard(id);
            failedCards.Remove(id);
            propertyListController.AddCardToSublist(factory.CreatePropertyCard(property), property);
            allDisplayedPropertiesAreCachedViaServerErrors &= property.UsingCacheBecauseServerError;
            propertyCardsBuilt++;
        }
    }

    /// <summary>
    /// Starts making the cover-photo and logo sprites, unless a start for this property is still
    /// decoding or began less than half a second ago: the same index is looked at every frame.
    /// </summary>
    private void EnsureListSprites(Property property)
    {
        float now = (float)(Global.Runtime?.Time.Time ?? 0d);
        if (spriteLoads.TryGetValue(property, out (Task Task, float StartedAt) load)
            && (!load.Task.IsCompleted || now - load.StartedAt < SPRITE_RETRY_SECONDS))
        {
            return;
        }
        spriteLoads[property] = (Task.WhenAll(property.CreateSprites(ImageAssetType.CoverPhoto, Global.Assets), property.CreateSprites(ImageAssetType.AgentLogo, Global.Assets)), now);
    }
}
