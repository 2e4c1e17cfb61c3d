/*
 * Fills the in-tour information card from a property and switches its layout between online and
 * offline. Setup is the entry point: it writes the labels, the agent's logo and the favourite
 * state, and hands the cached-data flag to ShowOfflineMode. That method records the resting layout
 * before it changes anything, then either applies the offline layout or has RestoreLayout put the
 * recorded values back. Most of the UI references may be null, and the step that needs a missing
 * one is skipped.
 */
using System.Numerics;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.Engine.Animation;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Lobby;

/// <summary>The information card shown inside a property while touring; the photosphere manager sets it up at every scan change.</summary>
public sealed class PropertyCard : Component
{
    private Global Global => Global.Of(Runtime);

    public const float BUTTONS_OFFSET_Y = 14.0f;
    public const string DetailsSeparator = "   <color=#d3d3e2>·</color>   ";

    /// <summary>
    /// Resting values, null until the first set-up that finds the matching UI part. They are
    /// written once, so a later change to the resting layout elsewhere is not picked up.
    /// </summary>
    private Vector2? buttonsRestPosition;
    private float? layoutRestBottom;

    public TextLabel? CurrentRoom { get; set; }

    public TextLabel? Price { get; set; }

    public TextLabel? Address { get; set; }

    public TextLabel? Details { get; set; }

    public SceneObject? OfflineModeBanner { get; set; }

    public SceneObject? BedroomBathroomParent { get; set; }

    public RectTransform? Buttons { get; set; }

    public Image? LogoImage { get; set; }

    public VerticalLayoutGroup? LayoutGroup { get; set; }

    public Animator? FavouriteButtonAnimator { get; set; }

    public void Setup(Property property, string? roomName)
    {
        if (CurrentRoom is not null)
        {
            // Keeps the room name on one line: each CR or LF becomes a space, so a CR LF pair
            // gives two. A null name clears the label.
            CurrentRoom.Text = (roomName ?? "").Replace('\r', ' ').Replace('\n', ' ');
        }
        SetText(Price, property.Details.Price);
        SetText(Address, property.Details.Address);
        if (property.IsCommercial)
        {
            SetText(Details, "");
            BedroomBathroomParent?.SetActive(false);
        }
        else
        {
            SetText(Details, FormatDetails(property.Details.Bedrooms, property.Details.Bathrooms));
        }
        if (property.AgentLogo?.OutputSprite is { } logo && LogoImage is not null)
        {
            // Clamping keeps the logo's edge pixels from blending with the opposite edge. It is
            // set on the texture itself, so whatever else draws that texture is affected too.
            logo.Texture.WrapU = TextureWrap.Clamp;
            logo.Texture.WrapV = TextureWrap.Clamp;
            LogoImage.Sprite = logo;
        }
        ShowOfflineMode(property.UsingCachedData);
        if (Global.Model.PropertyFeed.GetPlaylist(PropertyFeed.FavouritesPlaylist) is { } favourites
            && Global.Model.PropertyFeed.Current is { } current && FavouriteButtonAnimator is { IsDestroyed: false } animator)
        {
            // Looks up the feed's current property, not the one passed in, so the feed must
            // already have moved on when Setup runs.
            animator.SetBool(ApplicationSettings.AnimatorTags.Prefavourited, favourites.Urls.List.Contains(current.PropertyUrl));
        }
    }

    /// <summary>"1 bedroom", the separator, "2 bathrooms": the singular only for exactly the text 1.</summary>
    public static string FormatDetails(string? bedrooms, string? bathrooms) =>
        bedrooms + (bedrooms == "1" ? " bedroom" : " bedrooms") + DetailsSeparator + bathrooms + (bathrooms == "1" ? " bathroom" : " bathrooms");

    /// <summary>
    /// Shows or hides the offline banner. The buttons move down by the banner's height less
    /// <see cref="BUTTONS_OFFSET_Y"/> from their resting place, so repeated set-ups at every scan
    /// change do not move them further.
    /// </summary>
    private void ShowOfflineMode(bool usingCachedData)
    {
        if (Buttons is not null)
        {
            // Must run before the move below, or the shifted position would be taken for the
            // resting one.
            buttonsRestPosition ??= Buttons.AnchoredPosition;
        }
        if (LayoutGroup is not null)
        {
            layoutRestBottom ??= LayoutGroup.Padding.Bottom;
        }
        if (!usingCachedData)
        {
            OfflineModeBanner?.SetActive(false);
            RestoreLayout();
            return;
        }
        if (LayoutGroup is not null)
        {
            RectOffset p = LayoutGroup.Padding;
            LayoutGroup.Padding = p with { Bottom = 0f };
        }
        if (Buttons is not null && buttonsRestPosition is { } rest)
        {
            float bannerHeight = OfflineModeBanner?.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
            // Measured from rest, not from the present position: with a banner 40 high the buttons
            // sit 40 - 14 = 26 below rest, however often this runs.
            Buttons.AnchoredPosition = rest - new Vector2(0f, bannerHeight - BUTTONS_OFFSET_Y);
        }
        OfflineModeBanner?.SetActive(true);
    }

    private void RestoreLayout()
    {
        if (Buttons is not null && buttonsRestPosition is { } rest)
        {
            Buttons.AnchoredPosition = rest;
        }
        if (LayoutGroup is not null && layoutRestBottom is { } bottom)
        {
            LayoutGroup.Padding = LayoutGroup.Padding with { Bottom = bottom };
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
