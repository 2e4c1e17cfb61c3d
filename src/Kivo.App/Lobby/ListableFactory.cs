using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Lobby;

/// <summary>
/// Makes the lobby's cards from the templates the lobby scene gives it. Each template builds its
/// card under the given parent; the lobby then moves the card to its place.
/// </summary>
public sealed class ListableFactory : Component
{
    private Global Global => Global.Of(Runtime);

    public Func<SceneObject, SceneObject>? DemoHeader { get; set; }

    public Func<SceneObject, SceneObject>? FavouritesHeader { get; set; }

    public Func<SceneObject, SceneObject>? RecentlyViewedHeader { get; set; }

    public Func<SceneObject, SceneObject>? FeedbackCardTemplate { get; set; }

    public Func<SceneObject, SceneObject>? CachedPropertyCard { get; set; }

    public Func<SceneObject, SceneObject>? LoadingCard { get; set; }

    public Func<SceneObject, SceneObject>? NoConnectionCard { get; set; }

    public Func<SceneObject, SceneObject>? RecentlyViewedEmptyCard { get; set; }

    /// <summary>A card for a property that could not be shown: the parent, what failed, and the retry.</summary>
    public Func<SceneObject, string, Action, SceneObject>? PropertyFailedCard { get; set; }

    public Func<SceneObject, SceneObject>? FavouritesEmptyCard { get; set; }

    protected override void Awake() => Global.View?.LobbyListManager.RegisterFactory(this);

    public Listable CreateDemoHeaderCard() => Create(DemoHeader, nameof(DemoHeader));

    public Listable CreateFavouritesHeaderCard() => Create(FavouritesHeader, nameof(FavouritesHeader));

    public Listable CreateRecentlyViewedHeaderCard() => Create(RecentlyViewedHeader, nameof(RecentlyViewedHeader));

    public Listable CreateFeedbackCard() => Create(FeedbackCardTemplate, nameof(FeedbackCardTemplate));

    public Listable CreateLoadingCard() => Create(LoadingCard, nameof(LoadingCard));

    public Listable CreateNoConnectionCard() => Create(NoConnectionCard, nameof(NoConnectionCard));

    public Listable CreateRecentlyViewedEmptyCard() => Create(RecentlyViewedEmptyCard, nameof(RecentlyViewedEmptyCard));

    public Listable CreateFavouritesEmptyCard() => Create(FavouritesEmptyCard, nameof(FavouritesEmptyCard));

    public Listable CreatePropertyFailedCard(string propertyId, string whatFailed, Action retry)
    {
        SceneObject card = PropertyFailedCard is { } template ? template(SceneObject, whatFailed, retry) : Instantiate(null, nameof(PropertyFailedCard));
        // Named by its property, so scripts and tests can find the card.
        card.Name = "PropertyFailedCard:" + propertyId;
        return card.GetComponent<Listable>() ?? card.AddComponent<GenericListItem>();
    }

    /// <summary>A property card; with a property, its cover photo, logo and texts are filled in.</summary>
    public CachedPropertyListItem CreatePropertyCard(Property? property)
    {
        SceneObject card = Instantiate(CachedPropertyCard, nameof(CachedPropertyCard));
        if (property?.Id is { } id)
        {
            // Named by its property, so scripts and tests can find the card.
            card.Name = "PropertyCard:" + id;
        }
        CachedPropertyListItem item = card.GetComponent<CachedPropertyListItem>() ?? card.AddComponent<CachedPropertyListItem>();
        if (property is null)
        {
            return item;
        }
        if (property.HaveCachedCoverPhotos && property.CoverPhotos.Count > 0 && property.CoverPhotos[0].OutputSprite is { } cover && item.CoverPhoto is { } coverImage)
        {
            coverImage.Sprite = cover;
            coverImage.Color = System.Drawing.Color.White;
        }
        if (property.HaveCachedLogo && property.AgentLogo?.OutputSprite is { } logo && item.Logo is { } logoImage)
        {
            logo.Texture.WrapU = TextureWrap.Clamp;
            logo.Texture.WrapV = TextureWrap.Clamp;
            logoImage.Sprite = logo;
        }
        item.PopulatePropertyDetails(property);
        return item;
    }

    private Listable Create(Func<SceneObject, SceneObject>? template, string name)
    {
        SceneObject card = Instantiate(template, name);
        return card.GetComponent<Listable>() ?? card.AddComponent<GenericListItem>();
    }

    private SceneObject Instantiate(Func<SceneObject, SceneObject>? template, string name)
    {
        if (template is null)
        {
            Global.View?.Logger?.VisibleCheckReference(null, "ListableFactory." + name);
            return SceneObject.CreateChild(name);
        }
        return template(SceneObject);
    }
}
