/*
 * Holds the lobby's cards in two nested containers and limits how far the pane can scroll. On
 * waking, it reads the layout spacings, sizes the pad to the top bar and registers with the view
 * registry; LobbyListManager builds nothing until then. Cards then arrive either in the content
 * pane or at an index in the property list, and both paths add to the same running height, from
 * which the scroll limit is worked out. Each frame the pane is pulled back if it has gone past
 * that limit.
 */
using System.Numerics;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Lobby;

/// <summary>
/// The lobby's scrolling list: the content pane (feedback card, loading card, then the property
/// list holding the three sublists), the top bar and its pad. It keeps the scroll range and stops
/// the list from being scrolled past it.
/// </summary>
public sealed class LobbyListView : Component
{
    private Global Global => Global.Of(Runtime);

    private float originalTopbarHeight;

    public RectTransform? ContentPane { get; set; }

    public RectTransform? PropertyList { get; set; }

    public RectTransform? TopBar { get; set; }

    public RectTransform? TopBarPad { get; set; }

    /// <summary>Where anchored cards sit while the list is scrolled past them.</summary>
    public RectTransform? TopBarAnchorLink { get; set; }

    public RectTransform? TopBarAnchor => TopBarAnchorLink;

    public SceneObject? LoadingCard { get; private set; }

    public float ContentHeight { get; private set; }

    public float InterListItemSpacing { get; private set; }

    public float InterPropertyCardSpacing { get; private set; }

    public float MaxScrollY { get; private set; }

    /// <summary>
    /// The card counted most recently, which need not be the lowest one, since cards are also
    /// inserted at an index.
    /// </summary>
    public RectTransform? LastItemTransform { get; private set; }

    protected override void Awake()
    {
        InterListItemSpacing = ContentPane?.SceneObject.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0f;
        InterPropertyCardSpacing = PropertyList?.SceneObject.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0f;
        if (TopBar is not null)
        {
            originalTopbarHeight = TopBar.SizeDelta.Y;
            SetHeight(TopBarPad, originalTopbarHeight);
        }
        PropertyFeed feed = Global.Model.PropertyFeed;
        feed.RemoveFromFavouritesSublist = property =>
        {
            // Looks the view up when called, not when assigned, so a removal does nothing while no
            // list view is registered.
            if (Global.View?.LobbyListView is not null)
            {
                Global.View.LobbyListManager.RemoveProperty(property.Id, PropertyFeed.FavouritesPlaylist);
            }
        };
        Global.View?.RegisterLobbyListView(this);
    }

    public void AddItemToBase(SceneObject item)
    {
        if (ContentPane is null)
        {
            return;
        }
        item.Transform.SetParent(ContentPane.Transform, keepWorld: false);
        // Counting comes after parenting, so that the child counts used for the scroll limit
        // include this item.
        Count(item);
        if (PropertyList is not null)
        {
            // Keeps the property list below the cards added straight to the pane, whenever they
            // arrive.
            PropertyList.Transform.SetAsLastSibling();
        }
    }

    public void AddLoadingCard(SceneObject loadingCard)
    {
        LoadingCard = loadingCard;
        AddItemToBase(loadingCard);
    }

    public void AddItemToPropertyListAtIndex(SceneObject item, int index)
    {
        if (PropertyList is null)
        {
            return;
        }
        item.Transform.SetParent(PropertyList.Transform, keepWorld: false);
        Count(item);
        item.Transform.SetSiblingIndex(index);
    }

    /// <summary>Takes a card out of the property list at once (so child indices hold this frame) and destroys it.</summary>
    public void RemoveItemFromPropertyList(SceneObject item)
    {
        item.SetActive(false);
        // Moving the card under this view lowers the indices of the siblings after it immediately,
        // which the sublists' header indices rely on.
        item.Transform.SetParent(Transform, keepWorld: false);
        SceneObject.Destroy(item);
    }

    /// <summary>Hides the loading card and shows the property list.</summary>
    public void NotifyPropertyListComplete()
    {
        LoadingCard?.SetActive(false);
        PropertyList?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        // Only the upper end is limited here; smaller and negative positions are left alone.
        if (ContentPane is not null && ContentPane.AnchoredPosition.Y > MaxScrollY)
        {
            ContentPane.AnchoredPosition = new Vector2(ContentPane.AnchoredPosition.X, MaxScrollY);
        }
    }

    protected override void OnDestroy()
    {
        SetHeight(TopBar, originalTopbarHeight);
        SetHeight(TopBarPad, originalTopbarHeight);
    }

    private void Count(SceneObject item)
    {
        RectTransform? rect = item.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }
        LastItemTransform = rect;
        ContentHeight += LayoutGroup.HeightOf(rect);
        SetHeight(ContentPane, ContentHeight);
        int paneChildren = ContentPane?.Transform.ChildCount ?? 0;
        int listChildren = PropertyList?.Transform.ChildCount ?? 0;
        // The newest card's own height is taken off, so the limit stops about where that height
        // still remains. With 400 counted, the newest card 300 high, three pane children spaced 10
        // and two list children spaced 5, it is 400 + 30 + 10 - 300 = 140.
        MaxScrollY = ContentHeight + (InterListItemSpacing * paneChildren) + (InterPropertyCardSpacing * listChildren) - LayoutGroup.HeightOf(rect);
    }

    private static void SetHeight(RectTransform? rect, float height)
    {
        if (rect is not null)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        }
    }
}
