using Kivo.Engine.Scenes;

namespace Kivo.App.Lobby;

/// <summary>
/// One sublist of the lobby: a header, an optional empty-state card and the property cards under
/// it, all children of the one property-list container. <see cref="HeaderIndex"/> is the header's
/// child index there and <see cref="LastIndex"/> one past the sublist's last item.
/// </summary>
public sealed class LobbySublist
{
    private readonly Dictionary<string, CachedPropertyListItem> propertyCards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Listable> noticeCards = new(StringComparer.Ordinal);
    private readonly LobbyListView view;

    public LobbySublist(string name, LobbyListView view)
    {
        Name = name;
        this.view = view;
    }

    public string Name { get; }

    public Listable? Header { get; private set; }

    public Listable? EmptyStateCard { get; private set; }

    public int HeaderIndex { get; set; }

    public int LastIndex { get; set; }

    public IReadOnlyDictionary<string, CachedPropertyListItem> PropertyCards => propertyCards;

    public CachedPropertyListItem? GetPropertyCard(string? propertyId) =>
        propertyId is not null && propertyCards.TryGetValue(propertyId, out CachedPropertyListItem? card) && !card.IsDestroyed ? card : null;

    /// <summary>Puts the header at child index <paramref name="position"/>.</summary>
    public void AddHeader(Listable header, int position)
    {
        Header = header;
        HeaderIndex = position;
        LastIndex = position + 1;
        view.AddItemToPropertyListAtIndex(header.GetCard(), position);
    }

    /// <summary>
    /// Adds a card <paramref name="placementIndex"/> places under the header (never past the sublist's
    /// end). A property card for an id the sublist already shows is not added: it is discarded and
    /// the answer is false, so that the other sublists are not shifted for it.
    /// </summary>
    public bool AddCard(Listable item, string? propertyId, int placementIndex)
    {
        if (propertyId is not null && item is CachedPropertyListItem propertyCard)
        {
            if (GetPropertyCard(propertyId) is not null)
            {
                SceneObject.Destroy(propertyCard.SceneObject);
                return false;
            }
            propertyCards[propertyId] = propertyCard;
            EmptyStateCard?.GetCard().SetActive(false);
        }
        int index = Math.Min(LastIndex, HeaderIndex + 1 + Math.Max(0, placementIndex));
        view.AddItemToPropertyListAtIndex(item.GetCard(), index);
        LastIndex++;
        return true;
    }

    /// <summary>
    /// Adds a card that stands in for a property that could not be shown (what failed, and a retry),
    /// placed as its property card would be; false, and the card discarded, when one is already there.
    /// </summary>
    public bool AddNoticeCard(Listable card, string propertyId, int placementIndex)
    {
        if (noticeCards.ContainsKey(propertyId))
        {
            SceneObject.Destroy(card.GetCard());
            return false;
        }
        noticeCards[propertyId] = card;
        int index = Math.Min(LastIndex, HeaderIndex + 1 + Math.Max(0, placementIndex));
        view.AddItemToPropertyListAtIndex(card.GetCard(), index);
        LastIndex++;
        return true;
    }

    /// <summary>Takes away the property's notice card; false when there is none.</summary>
    public bool RemoveNoticeCard(string propertyId)
    {
        if (!noticeCards.Remove(propertyId, out Listable? card))
        {
            return false;
        }
        view.RemoveItemFromPropertyList(card.GetCard());
        SceneObject.Destroy(card.GetCard());
        LastIndex--;
        return true;
    }

    /// <summary>Remembers the empty-state card and puts it at the sublist's end.</summary>
    public void AddEmptyStateCard(Listable card)
    {
        EmptyStateCard = card;
        view.AddItemToPropertyListAtIndex(card.GetCard(), LastIndex);
        LastIndex++;
        card.GetCard().SetActive(propertyCards.Count == 0);
    }

    /// <summary>Removes the property's card; false when the sublist shows none for it.</summary>
    public bool RemovePropertyCard(string? propertyId)
    {
        if (GetPropertyCard(propertyId) is not { } card)
        {
            return false;
        }
        propertyCards.Remove(propertyId!);
        view.RemoveItemFromPropertyList(card.SceneObject);
        LastIndex--;
        if (propertyCards.Count == 0)
        {
            LastIndex = HeaderIndex + 1;
            EmptyStateCard?.GetCard().SetActive(true);
        }
        return true;
    }

    /// <summary>Moves both indices by <paramref name="by"/>, for a card added or removed above this sublist.</summary>
    public void Shift(int by)
    {
        HeaderIndex += by;
        LastIndex += by;
    }
}
