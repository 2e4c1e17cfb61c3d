/*
 * Shows one property as a card and passes its presses on to the feed, the share panel and the
 * context notifications. PopulatePropertyDetails must come first: it stores the property, fills
 * the labels and subscribes to favourite changes. Update then sets the initial favourite look once
 * and refreshes the rendering bar every frame. Adding a favourite changes the feed at once,
 * whereas removing one first tries to collapse the favourites card, and CardCollapsed changes the
 * feed when that animation ends. The feed's event brings the new state back to each subscribed
 * card of that property.
 */
using Kivo.App.Analytics;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.Engine.Animation;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Tags = Kivo.App.Core.ApplicationSettings.AnimatorTags;

namespace Kivo.App.Lobby;

/// <summary>
/// A lobby property card: cover photo, agent logo, address, price, size and rooms, a favourite
/// toggle, a share button and a collapse animation (played before a favourite is removed).
/// </summary>
public sealed class CachedPropertyListItem : Component, Listable
{
    private Global Global => Global.Of(Runtime);

    public const string ShareTitle = "Share Property";
    public const string ShareSubject = "Check out this property on Kivo!";

    private Property? propertyRepresentation;
    /// <summary>
    /// Kept after the first read of ShareString. A read before the card has a property would keep
    /// the empty text, so populate the card first.
    /// </summary>
    private string? shareString;
    /// <summary>
    /// Not the favourite state itself but a latch: true once Update has handed the initial state to
    /// the animator.
    /// </summary>
    private bool setFavouriteState;
    private bool subscribed;

    public SceneObject? DemoTag { get; set; }

    public Image? CoverPhoto { get; set; }

    public Image? Logo { get; set; }

    public TextLabel? Address { get; set; }

    public TextLabel? Price { get; set; }

    public TextLabel? Sqft { get; set; }

    public TextLabel? Bedrooms { get; set; }

    public TextLabel? Bathrooms { get; set; }

    public SceneObject? BedroomBathroomParent { get; set; }

    public Animator? FavouriteButtonAnimator { get; set; }

    public Animator? CardCollapsor { get; set; }

    /// <summary>The bar and percentage shown while the property's photospheres are still being made on this device.</summary>
    public SceneObject? RenderingProgress { get; set; }

    public Image? RenderingProgressFill { get; set; }

    public TextLabel? RenderingPercentage { get; set; }

    public Property? PropertyRepresentation => propertyRepresentation;

    private PropertyFeed Feed => Global.Model.PropertyFeed;

    public SceneObject GetCard() => SceneObject;

    protected override void Start() => CardCollapsor?.AddEventReceiver(nameof(CardCollapsed), CardCollapsed);

    public void PopulatePropertyDetails(Property property)
    {
        // Populating again must not add the handler twice, or one favourite change would be
        // handled twice by this card.
        if (!subscribed)
        {
            Feed.PropertyFavouritedStateChanged += OnPropertyFavouritedStateChanged;
            subscribed = true;
        }
        propertyRepresentation = property;
        SetText(Address, property.Details.Address);
        // Such a property keeps its address, but the four figures are blanked so that texts like "
        // bedrooms" with no number do not appear.
        if (property.HasAlternativeData)
        {
            SetText(Price, "");
            SetText(Sqft, "");
            SetText(Bedrooms, "");
            SetText(Bathrooms, "");
        }
        else
        {
            SetText(Price, property.Details.Price);
            SetText(Sqft, property.Details.SquareFeet + " sq. ft.");
            SetText(Bedrooms, property.Details.Bedrooms + " bedrooms");
            SetText(Bathrooms, property.Details.Bathrooms + " bathrooms");
        }
        if (property.IsCommercial)
        {
            BedroomBathroomParent?.SetActive(false);
        }
        DemoTag?.SetActive(Feed.PropertyExistsInPlaylist(property, PropertyFeed.DefaultPlaylist));
        // The sprite is checked only here, so a logo has to be on the image before the card is
        // populated.
        if (Logo is { Sprite: null })
        {
            // No logo: no empty frame where it would sit.
            Logo.SceneObject.Parent?.SetActive(false);
        }
    }

    protected override void Update()
    {
        ShowRenderingProgress();
        // Waits for a property, then runs once; later changes arrive through
        // OnPropertyFavouritedStateChanged.
        if (setFavouriteState || propertyRepresentation is null)
        {
            return;
        }
        if (Feed.GetPlaylist(PropertyFeed.FavouritesPlaylist) is { } favourites && FavouriteButtonAnimator is { IsDestroyed: false } animator)
        {
            animator.SetBool(Tags.Prefavourited, favourites.Urls.List.Contains(propertyRepresentation.PropertyUrl));
        }
        setFavouriteState = true;
    }

    /// <summary>
    /// The share of the property's photospheres made so far, as the loading screen shows a download:
    /// a bar and its figure ("40%"); hidden once none is left to make.
    /// </summary>
    private void ShowRenderingProgress()
    {
        // Null when the property has no id, when there is no rendering service, or when the
        // service has no share to report; each case hides the bar.
        float? share = propertyRepresentation?.Id is { Length: > 0 } id ? Global.Model.PhotosphereRendering?.RenderedShare(id) : null;
        if (share is not { } rendered)
        {
            if (RenderingProgress is { ActiveSelf: true })
            {
                RenderingProgress.SetActive(false);
            }
            return;
        }
        rendered = Math.Clamp(rendered, 0f, 1f);
        RenderingProgress?.SetActive(true);
        if (RenderingProgressFill is not null)
        {
            RenderingProgressFill.FillAmount = rendered;
        }
        // Rounds to a whole percentage, with halves going to the even number: 0.125 gives 12.5 and
        // shows "12%".
        SetText(RenderingPercentage, ((int)MathF.Round(rendered * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
    }

    public void PropertyPressed()
    {
        if (propertyRepresentation is not null)
        {
            Global.Controller?.ContextManager.Notifications.OnLobbyPropertySelected(propertyRepresentation);
        }
    }

    public void FavouriteButtonPressed()
    {
        if (propertyRepresentation is not { } property)
        {
            return;
        }
        // Membership is looked up by property URL at the moment of the press. A missing favourites
        // playlist counts as "not a favourite", so the press then adds.
        bool newState = !(Feed.GetPlaylist(PropertyFeed.FavouritesPlaylist) is { } favourites && favourites.Urls.List.Contains(property.PropertyUrl));
        if (FavouriteButtonAnimator is { IsDestroyed: false } animator)
        {
            // Prefavourited carries only the initial look. It is cleared here so that Favourtied
            // alone drives the animator from now on.
            animator.SetBool(Tags.Prefavourited, false);
            animator.SetBool(Tags.Favourtied, newState);
        }
        if (newState)
        {
            // Only adding is immediate. For a removal the list manager is asked to collapse the
            // card first, and a missing view counts as a refusal.
            Feed.ToggleFavouritePropertyAndSave(property);
        }
        else if (Global.View?.LobbyListManager.CollapseFavouriteCard(property) != true)
        {
            // No favourites card to collapse (the list is not built that far): remove the favourite at once.
            Feed.ToggleFavouritePropertyAndSave(property);
        }
    }

    public void ShareButtonPressed()
    {
        if (propertyRepresentation is not { } property)
        {
            return;
        }
        // Stored before the analytics event is sent, so whatever handles the event can already
        // read which property was shared.
        Global.Settings.LastPropertyIdShared = property.Id ?? "";
        Global.Controller?.AnalyticsManager.SendEvent(AnalyticsEvent.SHARE_REQUESTED);
        Global.View?.SharePanel?.Show(ShareTitle, ShareSubject, ShareString);
    }

    /// <summary>The share text, built once per card.</summary>
    public string ShareString => shareString ??= BuildShareString(propertyRepresentation, Global.Settings.Urls.PrefixFor360);

    public static string BuildShareString(Property? property, string prefixFor360)
    {
        if (property is null)
        {
            return "";
        }
        string rooms = property.IsCommercial
            ? "Commerical space. "
            : "Property with " + property.Details.Bedrooms + " bedrooms and " + property.Details.Bathrooms + " bathrooms. ";
        // The property's own share URL wins; otherwise the link is the prefix followed by the id,
        // so prefix "p/" and id "42" give "p/42".
        string url = !string.IsNullOrEmpty(property.ShareUrl) ? property.ShareUrl : prefixFor360 + property.Id;
        return rooms + "Explore it in 360° and immersive VR experiences. " + url;
    }

    /// <summary>Called by the collapse animation when it ends: the favourite is removed now.</summary>
    public void CardCollapsed()
    {
        // The feed call flips the state and does not simply remove, so this must run once per
        // collapse: a second run would make the property a favourite again.
        if (propertyRepresentation is not null && !IsDestroyed)
        {
            Feed.ToggleFavouritePropertyAndSave(propertyRepresentation);
        }
    }

    public void CollapseCardAndUnfavourite()
    {
        // Setting the flag only starts the animation, and the feed changes later in CardCollapsed.
        // Without a live animator that callback would not come, so it is called directly.
        if (CardCollapsor is { IsDestroyed: false } collapsor)
        {
            collapsor.SetBool(Tags.CollapseCard, true);
        }
        else
        {
            CardCollapsed();
        }
    }

    public void RefreshPrice() => SetText(Price, propertyRepresentation?.Details.Price);

    public string? RepresentativePropertyId() => propertyRepresentation?.Id;

    private void OnPropertyFavouritedStateChanged(string? id, bool favourited)
    {
        // The event reaches the subscribed cards whatever property it concerns, so each card
        // compares ids and ignores the others. Several cards may show the same property, and all
        // of them follow the change.
        if (IsDestroyed || propertyRepresentation is null || !string.Equals(propertyRepresentation.Id, id, StringComparison.Ordinal))
        {
            return;
        }
        if (FavouriteButtonAnimator is { IsDestroyed: false } animator)
        {
            animator.SetBool(Tags.Prefavourited, false);
            animator.SetBool(Tags.Favourtied, favourited);
        }
        if (favourited)
        {
            // Each live card with this id makes the request, so one change can lead to several
            // calls.
            Global.View?.LobbyListManager.DuplicateForFavourites(propertyRepresentation);
        }
    }

    protected override void OnDestroy()
    {
        // The feed's event holds a reference to the card; without this step a destroyed card would
        // stay reachable and keep being called.
        if (subscribed)
        {
            Feed.PropertyFavouritedStateChanged -= OnPropertyFavouritedStateChanged;
        }
    }

    private static void SetText(TextLabel? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? "";
        }
    }
}
