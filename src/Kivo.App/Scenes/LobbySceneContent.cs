/*
 * Builds the home screen and the factories for the cards that fill it later. Build stacks siblings
 * from back to front: page, scrolling list, offline banner, top bar, menu. That order lets the
 * banner hide behind the bar and the menu cover both. ListableFactory receives delegates that
 * create headers and cards on demand under a given parent, while LobbyListView receives the list's
 * rectangles and is switched on last, once the factory is ready. Movement comes from clips and
 * animators made here, whose curves write straight to the captured rectangles, labels and images.
 * The height constants tie the parts together, so a change to one moves several.
 */
using System.Drawing;
using System.Numerics;
using Kivo.App.Lobby;
using Kivo.App.Resources.Icons;
using Kivo.App.Shell;
using Kivo.Engine.Animation;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Tags = Kivo.App.Core.ApplicationSettings.AnimatorTags;

namespace Kivo.App.Scenes;

/// <summary>
/// The lobby's screen in "30_Lobby": the scrolling list (feedback, loading and property cards in
/// three sublists), the top bar with the menu button, the offline banner and the slide-in menu,
/// with the card templates and the animations they play.
/// </summary>
public static class LobbySceneContent
{
    /// <summary>
    /// Used by the bar, the spacer at the head of the list, the banner's two positions and the menu
    /// panel's top edge, so these stay aligned when it changes.
    /// </summary>
    public const float TopBarHeight = 56f;
    /// <summary>
    /// Has to stay below TopBarHeight: the banner hides by lying entirely behind the bar.
    /// </summary>
    public const float BannerHeight = 30f;

    /// <summary>The banner's backgrounds: dark enough that its white text stands at a contrast of 4.5:1 or more.</summary>
    public static readonly Color OfflineBannerColour = Color.FromArgb(255, 74, 80, 92);
    /// <summary>
    /// By the usual WCAG formula, white text has a contrast of about 6.3:1 on this green and about
    /// 8:1 on the grey above. Work it out again before making either one lighter.
    /// </summary>
    public static readonly Color ConnectedBannerColour = Color.FromArgb(255, 30, 110, 50);
    /// <summary>
    /// Must hold the cover and the text rows: 192 for the cover, a gap of 12, then rows that end 98
    /// further down, at 302, leaving 20 free at the bottom. The collapse animation also starts from
    /// this height.
    /// </summary>
    public const float PropertyCardHeight = 322f;
    public const float CoverHeight = 192f;
    /// <summary>
    /// Both the panel's width and the distance it slides, so a closed menu is exactly off the right
    /// edge.
    /// </summary>
    public const float MenuWidth = 264f;

    public static void Build(Scene scene)
    {
        Canvas canvas = UiKit.Canvas(scene, "LobbyCanvas", GlobalSceneBuilder.PortraitReferenceResolution, 0);
        SceneObject root = canvas.SceneObject;
        SceneObject functionsObject = root.CreateChild("ButtonFunctions");
        ButtonFunctions functions = functionsObject.AddComponent<ButtonFunctions>();

        UiKit.Paint(UiKit.Fill(root, "Background"), UiTheme.Page);

        RectTransform viewport = UiKit.Fill(root, "ScrollView");
        viewport.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        // Starts with no height and grows through FitHeightToContent as rows are added. The scroll
        // view takes it as its content, so its height sets how far the list can scroll.
        RectTransform content = UiKit.TopStrip(viewport.SceneObject, "ContentPane", 0f);
        var contentLayout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        contentLayout.Spacing = 12f;
        contentLayout.Padding = new RectOffset(14f, 14f, 0f, 28f);
        contentLayout.FitHeightToContent = true;
        scroll.Content = content;
        // An empty first row as high as the top bar, so the first card starts below the bar
        // although the list runs underneath it. The banner's animation makes this row taller,
        // which is how it pushes the list down.
        RectTransform pad = UiKit.Row(content.SceneObject, "TopBarPad", TopBarHeight);
        BuildFirstRunNotice(content.SceneObject);
        // A list inside the list: it fits its own height to its cards, and the outer layout then
        // places it as one row. It starts off, and LobbyListView gets the reference to it.
        RectTransform propertyList = UiKit.Row(content.SceneObject, "PropertyList", 0f);
        var listLayout = propertyList.SceneObject.AddComponent<VerticalLayoutGroup>();
        listLayout.Spacing = 12f;
        listLayout.FitHeightToContent = true;
        propertyList.SceneObject.SetActive(false);

        // The banner has to be created before the top bar to lie behind it. The menu comes after
        // both, and it needs the button that BuildTopBar returns.
        BuildOfflineBanner(root, pad);
        (RectTransform topBar, RectTransform topBarAnchor, Button menuButton) = BuildTopBar(root, functions);
        BuildMenu(root, functions, menuButton);

        SceneObject factoryObject = root.CreateChild("ListableFactory");
        factoryObject.AddComponent<RectTransform>();
        // Off while the delegates are assigned, so the factory does not become active with some of
        // them missing.
        factoryObject.SetActive(false);
        ListableFactory factory = factoryObject.AddComponent<ListableFactory>();
        // These delegates build nothing now. Each call makes a new object under the parent it is
        // given, and the ones with buttons capture the lobby's shared ButtonFunctions.
        factory.DemoHeader = parent => Header(parent, "DemoHeader", "Demo properties", "Explore what Kivo can do");
        factory.FavouritesHeader = parent => Header(parent, "FavouritesHeader", "Favourites", "");
        factory.RecentlyViewedHeader = parent => Header(parent, "RecentlyViewedHeader", "Recently viewed", "");
        factory.FeedbackCardTemplate = parent => FeedbackCard(parent, functions);
        factory.CachedPropertyCard = PropertyCardTemplate;
        factory.LoadingCard = LoadingCard;
        factory.NoConnectionCard = parent => NoticeCard(parent, "NoConnectionCard", "You are offline", "Connect to the internet to see your newest properties.", "Retry", functions.RetryRetrieval);
        // Unlike the offline card, whose retry is fixed, this one takes its body text and its
        // retry action from the caller, so a retry can concern the one property that failed.
        factory.PropertyFailedCard = (parent, whatFailed, retry) => NoticeCard(parent, "PropertyFailedCard", "This property could not be loaded", whatFailed, "Retry", retry);
        factory.RecentlyViewedEmptyCard = parent => NoticeCard(parent, "RecentlyViewedEmptyCard", "Add a property", "Open a property link from your agent and it appears here.", "How?", functions.OpenAddPropertyFAQURL);
        // Passing null for both the caption and the action gives a card without a button, and its
        // text uses the freed width.
        factory.FavouritesEmptyCard = parent => NoticeCard(parent, "FavouritesEmptyCard", "No favourites yet", "Tap the heart on a property to keep it here.", null, null);
        factoryObject.SetActive(true);

        SceneObject viewObject = root.CreateChild("LobbyListView");
        viewObject.SetActive(false);
        LobbyListView view = viewObject.AddComponent<LobbyListView>();
        view.ContentPane = content;
        view.PropertyList = propertyList;
        view.TopBar = topBar;
        view.TopBarPad = pad;
        view.TopBarAnchorLink = topBarAnchor;
        // Switched on after the factory, so the view finds the factory active and its own
        // references set.
        viewObject.SetActive(true);
    }

    private static (RectTransform Bar, RectTransform Anchor, Button MenuButton) BuildTopBar(SceneObject root, ButtonFunctions functions)
    {
        RectTransform bar = UiKit.TopStrip(root, "TopBar", TopBarHeight);
        // Catching taps stops a press on the bar from reaching a card that has been scrolled
        // beneath it.
        UiKit.Paint(bar, UiTheme.Card, catchesTaps: true);
        UiKit.Paint(UiKit.BottomStrip(bar.SceneObject, "Divider", 1f), UiTheme.Divider);
        RectTransform logo = UiKit.At(bar.SceneObject, "Logo", new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(16f, 0f));
        UiKit.Paint(logo, UiTheme.Brand, 8f);
        UiKit.TextIn(logo.SceneObject, "Mark", "K", 18f, Color.White, TextAnchor.MiddleCenter).Bold = true;
        UiKit.Text(UiKit.At(bar.SceneObject, "Title", new Vector2(0f, 0.5f), new Vector2(200f, 30f), new Vector2(54f, 0f)), "Kivo", UiTheme.TitleSize, UiTheme.Ink, TextAnchor.MiddleLeft, bold: true);

        RectTransform menu = UiKit.At(bar.SceneObject, "MenuButton", new Vector2(1f, 0.5f), new Vector2(44f, 44f), new Vector2(-8f, 0f));
        Button menuButton = UiKit.Tappable(menu, functions.ToggleMenu);
        // An inset of 11 on each side leaves a 22-unit icon inside a 44-unit button, so the area
        // to tap is larger than the picture.
        RectTransform icon = UiKit.Fill(menu.SceneObject, "Icon", 11f, 11f, 11f, 11f);
        Image iconImage = UiKit.Icon(icon, IconFactory.Menu, UiTheme.Ink);
        AnimationPlayer iconPlayer = icon.SceneObject.AddComponent<AnimationPlayer>();
        // The value runs from 0 to 1 in 0.2 s and the icon swaps at 0.5, so after 0.1 s. The
        // sprite depends on the value alone, so the clip gives the right icon whichever way it is
        // run.
        iconPlayer.AddClip(new AnimationClip(Kivo.App.Shell.Menu.MenuIconAnimation)
            .AddCurve(AnimationCurve.Linear(0f, 0f, 0.2f, 1f), v => iconImage.Sprite = v >= 0.5f ? IconFactory.Close : IconFactory.Menu));

        // A strip of zero height on the bar's bottom edge. It draws nothing and marks where the
        // bar ends, moving along if the bar moves.
        RectTransform anchor = UiKit.BottomStrip(bar.SceneObject, "TopBarAnchor", 0f);
        return (bar, anchor, menuButton);
    }

    /// <summary>The banner slides out from under the top bar, and the list moves down with it.</summary>
    private static void BuildOfflineBanner(SceneObject root, RectTransform pad)
    {
        // Hidden behind the top bar; the move slides it down below it.
        float hiddenY = -(TopBarHeight - BannerHeight);
        // With the present heights hiddenY is -26 and shownY is -56. Hidden, the banner covers 26
        // to 56 from the top, all of it behind the bar; shown, it covers 56 to 86, directly below.
        float shownY = -TopBarHeight;
        RectTransform banner = UiKit.TopStrip(root, "OfflineBanner", BannerHeight, TopBarHeight - BannerHeight);
        Image background = UiKit.Paint(banner, OfflineBannerColour);
        TextLabel offline = UiKit.TextIn(banner.SceneObject, "OfflineText", "Offline mode", UiTheme.SmallSize, Color.White, TextAnchor.MiddleCenter);
        TextLabel outdated = UiKit.TextIn(banner.SceneObject, "OutdatedText", "Showing the properties saved on this device", UiTheme.SmallSize, Color.White, TextAnchor.MiddleCenter);
        TextLabel connected = UiKit.TextIn(banner.SceneObject, "ConnectedText", "Back online", UiTheme.SmallSize, Color.White, TextAnchor.MiddleCenter);
        offline.SceneObject.SetActive(false);
        outdated.SceneObject.SetActive(false);

        AnimationPlayer player = banner.SceneObject.AddComponent<AnimationPlayer>();
        // One curve moves both the banner and the spacer row, so they cannot drift apart. At y =
        // -26 the spacer is 56 + 0 = 56 high, and at y = -56 it is 56 + 30 = 86, which is the
        // banner's lower edge. The spacer's width is left as it was.
        player.AddClip(new AnimationClip(OfflineAnimation.BannerMove)
            .AddCurve(AnimationCurve.EaseInOut(0f, hiddenY, 0.35f, shownY), y =>
            {
                banner.AnchoredPosition = new Vector2(0f, y);
                pad.SizeDelta = new Vector2(pad.SizeDelta.X, TopBarHeight + (hiddenY - y));
            }));
        // The two texts take turns in a 6-second loop. The first fades in by 0.4 s and is gone at
        // 3 s; the second is full from 3.4 s to 5.6 s and gone at 6 s. One of them is at zero at
        // any moment, so they can share the same place, and the loop restarts unseen.
        var cycle = new AnimationClip(OfflineAnimation.BannerTextCycle) { Loop = true };
        cycle.AddCurve(new AnimationCurve(CurveInterpolation.Linear, new(0f, 0f), new(0.4f, 1f), new(2.6f, 1f), new(3f, 0f), new(6f, 0f)), a => SetAlpha(offline, a));
        cycle.AddCurve(new AnimationCurve(CurveInterpolation.Linear, new(0f, 0f), new(3f, 0f), new(3.4f, 1f), new(5.6f, 1f), new(6f, 0f)), a => SetAlpha(outdated, a));
        player.AddClip(cycle);

        // Added once the player on the same object has both clips, whose names are constants of
        // this class.
        OfflineAnimation animation = banner.SceneObject.AddComponent<OfflineAnimation>();
        animation.BackgroundColor = background;
        animation.OfflineColor = OfflineBannerColour;
        animation.ConnectedColor = ConnectedBannerColour;
        animation.BannerTextOffline = offline;
        animation.BannerTextOutdated = outdated;
        animation.BannerTextConnected = connected;
    }

    /// <summary>At the head of the list, above the cards (it scrolls with them): the first run's line on usage data.</summary>
    private static void BuildFirstRunNotice(SceneObject content)
    {
        RectTransform card = UiKit.Row(content, "FirstRunNotice", 96f);
        UiKit.Paint(card, OfflineBannerColour, UiTheme.CardRadius, catchesTaps: true);
        // The component has to exist before the button below, which uses its Dismiss method as
        // handler.
        FirstRunNotice notice = card.SceneObject.AddComponent<FirstRunNotice>();
        // The right inset of 92 keeps the text clear of the button, which takes 68 plus its margin
        // of 12 and so leaves a gap of 12.
        notice.Text = UiKit.TextIn(card.SceneObject, "Text", "", UiTheme.SmallSize, Color.White, TextAnchor.MiddleLeft, 14f, 92f, 8f, 8f);
        notice.Text.BestFit = true;
        notice.Text.MinFontSize = 9f;
        UiKit.PillButton(card.SceneObject, "Dismiss", "Got it", Color.White, UiTheme.Ink, new Vector2(1f, 0.5f), new Vector2(68f, 34f), new Vector2(-12f, 0f), notice.Dismiss, out _);
    }

    private static void BuildMenu(SceneObject root, ButtonFunctions functions, Button menuButton)
    {
        RectTransform menuRect = UiKit.Fill(root, "Menu");
        // The backdrop fills the whole canvas and lies over the top bar too, so with the menu open
        // it also covers the menu button. Both call ToggleMenu, so a tap there closes the menu
        // either way.
        RectTransform backdrop = UiKit.Fill(menuRect.SceneObject, "Backdrop");
        Image shade = UiKit.Paint(backdrop, Color.FromArgb(0, 12, 16, 24), catchesTaps: false);
        UiKit.Tappable(backdrop, functions.ToggleMenu);
        // Repeated after Tappable so that the backdrop starts out ignoring taps, however the call
        // above left the image. If it caught them, this invisible full-screen image would block
        // the list while the menu is closed.
        shade.RaycastTarget = false;

        // Anchored to the right edge and stretched vertically. A height delta of -56 makes it 56
        // shorter than the canvas, and the shift of -28 around its centre moves that gap to the
        // top, so it reaches from below the bar to the bottom. An x of 264 puts it just outside
        // the right edge.
        RectTransform panel = menuRect.SceneObject.CreateChild("Panel").AddComponent<RectTransform>();
        panel.AnchorMin = new Vector2(1f, 0f);
        panel.AnchorMax = new Vector2(1f, 1f);
        panel.Pivot = new Vector2(1f, 0.5f);
        panel.SizeDelta = new Vector2(MenuWidth, -TopBarHeight);
        panel.AnchoredPosition = new Vector2(MenuWidth, -TopBarHeight / 2f);
        UiKit.Paint(panel, UiTheme.Card, catchesTaps: true);
        var items = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        items.Padding = new RectOffset(0f, 0f, 8f, 8f);
        (string Caption, Action Handler)[] entries =
        {
            ("Visit the Kivo website", functions.OpenKivoURL),
            ("Frequently asked questions", functions.OpenFAQURL),
            ("How to add a property", functions.OpenAddPropertyFAQURL),
            ("Get the Kivo headset", functions.GetNestoFAQURL),
            ("Send us feedback", functions.SendFeedbackEmail),
            ("Ask for access to properties", functions.SendInformationEmail),
            ("Terms of use", functions.OpenTermsURL),
            ("Privacy policy", functions.OpenPrivacyURL),
            ("Quit Kivo", functions.QuitApp),
        };
        // Rows appear in the order of the table, and the caption doubles as the row's object name.
        // With the telemetry switch there are ten rows of 48, so with the padding of 8 above and
        // below they need 496 units. The panel does not scroll, so an added row must still fit.
        foreach ((string caption, Action handler) in entries)
        {
            RectTransform row = UiKit.Row(panel.SceneObject, caption, 48f);
            UiKit.Paint(row, UiTheme.Card, catchesTaps: true);
            UiKit.Tappable(row, handler);
            UiKit.TextIn(row.SceneObject, "Caption", caption, 15f, UiTheme.Ink, TextAnchor.MiddleLeft, left: 22f, right: 12f);
            UiKit.Paint(UiKit.BottomStrip(row.SceneObject, "Divider", 1f, 0f, 22f, 0f), UiTheme.Divider);
            // The switch is placed after this row by comparing the caption text. Change the
            // caption in the table and here together, otherwise the telemetry switch is not built.
            if (caption == "Privacy policy")
            {
                TelemetrySwitch(panel.SceneObject, functions);
            }
        }

        AnimationPlayer player = menuRect.SceneObject.AddComponent<AnimationPlayer>();
        // One value drives the slide, the shade and the taps. At t = 0.5 the panel is 264 × 0.5 =
        // 132 short of its open place and the shade's alpha is 70 of its final 140. The panel's y
        // is kept, because it holds the gap below the bar.
        player.AddClip(new AnimationClip(Kivo.App.Shell.Menu.MenuAnimation)
            .AddCurve(AnimationCurve.EaseInOut(0f, 0f, 0.28f, 1f), t =>
            {
                panel.AnchoredPosition = new Vector2(MenuWidth * (1f - t), panel.AnchoredPosition.Y);
                shade.Color = Color.FromArgb((int)(140 * t), 12, 16, 24);
                // A closed menu lets taps through to the list.
                shade.RaycastTarget = t > 0.01f;
                panel.SceneObject.GetComponent<Image>()!.RaycastTarget = t > 0.01f;
            }));
        // Added after the player and its clip, which sit on the same object.
        Kivo.App.Shell.Menu menu = menuRect.SceneObject.AddComponent<Kivo.App.Shell.Menu>();
        menu.MenuButton = menuButton;
    }

    /// <summary>The menu row that turns head-direction telemetry and usage events on or off; its caption says which.</summary>
    private static void TelemetrySwitch(SceneObject panel, ButtonFunctions functions)
    {
        RectTransform row = UiKit.Row(panel, "TelemetrySwitch", 48f);
        UiKit.Paint(row, UiTheme.Card, catchesTaps: true);
        TextLabel label = UiKit.TextIn(row.SceneObject, "Caption", "", 15f, UiTheme.Ink, TextAnchor.MiddleLeft, left: 22f, right: 12f);
        // The caption is read when the menu is built, after the settings are known.
        row.SceneObject.AddComponent<TelemetryCaption>().Label = label;
        // ToggleTelemetry both changes the setting and returns a text, which becomes the new
        // caption, so the row shows the outcome without reading the setting again.
        UiKit.Tappable(row, () => label.Text = functions.ToggleTelemetry());
        UiKit.Paint(UiKit.BottomStrip(row.SceneObject, "Divider", 1f, 0f, 22f, 0f), UiTheme.Divider);
    }

    private static SceneObject Header(SceneObject parent, string name, string title, string subtitle)
    {
        // With a subtitle the row is 48 high: the title takes 4 to 30 and the subtitle the last
        // 18, so they meet exactly. Without one it is 34 high and the title takes 8 to 34. Pass an
        // empty string for no subtitle; null would throw at Length.
        RectTransform row = UiKit.Row(parent, name, subtitle.Length > 0 ? 48f : 34f);
        row.SceneObject.AddComponent<GenericListItem>();
        UiKit.Text(UiKit.TopStrip(row.SceneObject, "Title", 26f, subtitle.Length > 0 ? 4f : 8f, 2f), title, UiTheme.HeadingSize, UiTheme.Ink, TextAnchor.LowerLeft, bold: true);
        if (subtitle.Length > 0)
        {
            UiKit.Text(UiKit.BottomStrip(row.SceneObject, "Subtitle", 18f, 0f, 2f), subtitle, UiTheme.SmallSize, UiTheme.SubtleInk, TextAnchor.UpperLeft);
        }
        return row.SceneObject;
    }

    private static SceneObject FeedbackCard(SceneObject parent, ButtonFunctions functions)
    {
        RectTransform card = UiKit.Row(parent, "FeedbackCard", 96f);
        card.SceneObject.AddComponent<GenericListItem>();
        UiKit.Paint(card, UiTheme.Brand, UiTheme.CardRadius);
        UiKit.Text(UiKit.TopStrip(card.SceneObject, "Title", 24f, 14f, 16f, 16f), "Tell us what you think", 17f, Color.White, bold: true);
        // The right inset of 130 is the button's width of 116 plus its margin of 14, so the text
        // ends where the button begins.
        UiKit.Text(UiKit.TopStrip(card.SceneObject, "Body", 36f, 40f, 16f, 130f), "Your ideas shape the next version of Kivo.", UiTheme.SmallSize, Color.FromArgb(230, 255, 255, 255));
        UiKit.PillButton(card.SceneObject, "SendFeedback", "Send feedback", Color.White, UiTheme.BrandDark, new Vector2(1f, 0f), new Vector2(116f, 34f), new Vector2(-14f, 14f), functions.SendFeedbackEmail, out _);
        return card.SceneObject;
    }

    private static SceneObject LoadingCard(SceneObject parent)
    {
        RectTransform card = UiKit.Row(parent, "LoadingCard", 68f);
        card.SceneObject.AddComponent<GenericListItem>();
        UiKit.Paint(card, UiTheme.Card, UiTheme.CardRadius);
        UiKit.Text(UiKit.TopStrip(card.SceneObject, "Text", 22f, 14f, 16f, 16f), "Loading your properties…", UiTheme.BodySize, UiTheme.Ink);
        RectTransform track = UiKit.BottomStrip(card.SceneObject, "Track", 4f, 16f, 16f, 16f);
        UiKit.Paint(track, UiTheme.Divider, 2f);
        Image fill = UiKit.Paint(UiKit.Fill(track.SceneObject, "Fill"), UiTheme.Brand, 2f);
        AnimationPlayer player = card.SceneObject.AddComponent<AnimationPlayer>();
        var sweep = new AnimationClip("LoadingSweep") { Loop = true };
        // This bar shows activity and not real progress. It fills from 5 to 100 percent in 0.9 s,
        // stays full until 1.2 s and then starts over for as long as the clip plays.
        sweep.AddCurve(new AnimationCurve(CurveInterpolation.Smooth, new(0f, 0.05f), new(0.9f, 1f), new(1.2f, 1f)), v => fill.FillAmount = v);
        player.AddClip(sweep);
        // Starts as soon as the card is made, and has to follow AddClip because the clip is found
        // by name.
        player.Play("LoadingSweep");
        return card.SceneObject;
    }

    private static SceneObject NoticeCard(SceneObject parent, string name, string title, string body, string? action, Action? onAction)
    {
        RectTransform card = UiKit.Row(parent, name, 80f);
        card.SceneObject.AddComponent<GenericListItem>();
        UiKit.Paint(card, Color.FromArgb(255, 233, 236, 242), UiTheme.CardRadius);
        // With a button, the text stops 90 from the right: 64 for the button, 14 for its margin
        // and 12 as a gap. Without one it uses the normal margin of 16.
        float right = action is null ? 16f : 90f;
        UiKit.Text(UiKit.TopStrip(card.SceneObject, "Title", 22f, 14f, 16f, right), title, 15f, UiTheme.Ink, bold: true);
        UiKit.Text(UiKit.TopStrip(card.SceneObject, "Body", 34f, 38f, 16f, right), body, UiTheme.SmallSize, UiTheme.SubtleInk);
        // The button needs both a caption and a handler, while the text inset above looks at the
        // caption alone. Callers should pass both or neither.
        if (action is not null && onAction is not null)
        {
            UiKit.PillButton(card.SceneObject, "Action", action, UiTheme.Brand, Color.White, new Vector2(1f, 0.5f), new Vector2(64f, 32f), new Vector2(-14f, 0f), onAction, out _);
        }
        return card.SceneObject;
    }

    /// <summary>The property card: cover photo with the demo tag and the agent's logo, then price, address and rooms, a heart and a share button.</summary>
    public static SceneObject PropertyCardTemplate(SceneObject parent)
    {
        RectTransform card = UiKit.Row(parent, "PropertyCard", PropertyCardHeight);
        SceneObject obj = card.SceneObject;
        // The list takes the card's height from this element. CollapseAnimator gets the same
        // element and lowers its PreferredHeight, which draws the cards below upwards as this one
        // folds.
        LayoutElement height = obj.AddComponent<LayoutElement>();
        height.PreferredHeight = PropertyCardHeight;
        UiKit.Paint(card, UiTheme.Card, UiTheme.CardRadius, catchesTaps: true);
        // The children keep their sizes while the card folds, so the mask is what cuts them off at
        // the shrinking edge.
        obj.AddComponent<RectMask>();
        // Created before the buttons, since its methods are their handlers. The parts made below
        // are stored in it, so it can fill them for a given property.
        CachedPropertyListItem item = obj.AddComponent<CachedPropertyListItem>();
        UiKit.Tappable(card, item.PropertyPressed).TargetGraphic = null;

        RectTransform cover = UiKit.TopStrip(obj, "CoverPhoto", CoverHeight);
        Image coverImage = UiKit.Paint(cover, UiTheme.PhotoPlaceholder);
        // White is the neutral tint, so a photo set later keeps its own colours.
        coverImage.Color = Color.White;
        cover.SceneObject.AddComponent<BestFitImage>();
        item.CoverPhoto = coverImage;

        RectTransform demo = UiKit.At(cover.SceneObject, "DemoTag", new Vector2(0f, 1f), new Vector2(58f, 22f), new Vector2(12f, -12f));
        UiKit.Paint(demo, UiTheme.Brand, 11f);
        UiKit.TextIn(demo.SceneObject, "Text", "DEMO", 11f, Color.White, TextAnchor.MiddleCenter);
        item.DemoTag = demo.SceneObject;

        RectTransform badge = UiKit.At(cover.SceneObject, "LogoBadge", new Vector2(1f, 0f), new Vector2(80f, 40f), new Vector2(-12f, 12f));
        UiKit.Paint(badge, UiTheme.Card, 8f);
        badge.SceneObject.AddComponent<AgentLogoLayoutElement>();
        RectTransform logo = UiKit.Fill(badge.SceneObject, "Logo", 6f, 6f, 5f, 5f);
        // The dot serves merely to get an Image from UiKit. Its sprite is removed at once, so the
        // badge starts without a logo, and PreserveAspect keeps an agent's logo from being
        // stretched once it is set.
        Image logoImage = UiKit.Icon(logo, IconFactory.Dot, Color.White);
        logoImage.Sprite = null;
        logoImage.PreserveAspect = true;
        logo.SceneObject.AddComponent<AgentLogoImage>();
        item.Logo = logoImage;

        // The photospheres still being made on this device: a bar and its percentage over the cover, left of the logo.
        RectTransform rendering = UiKit.BottomStrip(cover.SceneObject, "RenderingProgress", 22f, 21f, 12f, 104f);
        UiKit.Paint(rendering, Color.FromArgb(170, 0, 0, 0), 11f);
        // Insets of 9 above and below leave a track 4 high in the 22-unit strip. The right inset
        // of 52 leaves room for the percentage, which is 44 wide and set 6 in from the edge.
        RectTransform track = UiKit.Fill(rendering.SceneObject, "Track", 10f, 52f, 9f, 9f);
        UiKit.Paint(track, Color.FromArgb(90, 255, 255, 255), 2f);
        item.RenderingProgressFill = UiKit.Paint(UiKit.Fill(track.SceneObject, "Fill"), UiTheme.Brand, 2f);
        item.RenderingProgressFill.FillAmount = 0f;
        item.RenderingPercentage = UiKit.Text(UiKit.At(rendering.SceneObject, "PercentageComplete", new Vector2(1f, 0.5f), new Vector2(44f, 22f), new Vector2(-6f, 0f)), "", 11f, Color.White, TextAnchor.MiddleRight, wrap: false);
        rendering.SceneObject.SetActive(false);
        item.RenderingProgress = rendering.SceneObject;

        // The rows below count from here, 204 with the present cover height. The price takes 204
        // to 232, the address 236 to 274, the rule lies at 275 and the details take 280 to 302.
        float textTop = CoverHeight + 12f;
        // The right inset of 100 keeps a long price clear of the heart and share buttons, which
        // reach 52 + 44 = 96 in from the right edge.
        item.Price = UiKit.Text(UiKit.TopStrip(obj, "Price", 28f, textTop, 16f, 100f), "", 21f, UiTheme.Ink, TextAnchor.MiddleLeft, wrap: false, bold: true);
        item.Price.BestFit = true;
        item.Price.MinFontSize = 14f;
        item.Address = UiKit.Text(UiKit.TopStrip(obj, "Address", 38f, textTop + 32f, 16f, 16f), "", 13.5f, UiTheme.SubtleInk);
        item.Address.BestFit = true;
        item.Address.MinFontSize = 10f;
        item.Address.LineSpacing = 1.2f;

        RectTransform details = UiKit.TopStrip(obj, "Details", 22f, textTop + 76f, 16f, 16f);
        UiKit.Paint(UiKit.TopStrip(obj, "Rule", 1f, textTop + 71f, 16f, 16f), UiTheme.Divider);
        item.Sqft = UiKit.Text(UiKit.At(details.SceneObject, "Sqft", new Vector2(0f, 0.5f), new Vector2(110f, 22f)), "", UiTheme.SmallSize, UiTheme.Ink, TextAnchor.MiddleLeft, wrap: false);
        // Starts at 112, just past the 110-unit area text. Bedrooms and bathrooms share this
        // parent, so both can be hidden through one object.
        RectTransform rooms = UiKit.Fill(details.SceneObject, "BedroomBathroomParent", 112f);
        item.Bedrooms = UiKit.Text(UiKit.At(rooms.SceneObject, "Bedrooms", new Vector2(0f, 0.5f), new Vector2(104f, 22f)), "", UiTheme.SmallSize, UiTheme.Ink, TextAnchor.MiddleLeft, wrap: false);
        item.Bathrooms = UiKit.Text(UiKit.At(rooms.SceneObject, "Bathrooms", new Vector2(0f, 0.5f), new Vector2(110f, 22f), new Vector2(104f, 0f)), "", UiTheme.SmallSize, UiTheme.Ink, TextAnchor.MiddleLeft, wrap: false);
        item.BedroomBathroomParent = rooms.SceneObject;

        // Set in by 52, which is the share button's width of 44 plus its margin of 8, so the two
        // buttons touch without overlapping. The hearts and icons are smaller than the 44-unit
        // areas that take the tap.
        RectTransform favourite = UiKit.At(obj, "FavouriteButton", new Vector2(1f, 1f), new Vector2(44f, 44f), new Vector2(-52f, -(CoverHeight + 4f)));
        UiKit.Tappable(favourite, item.FavouriteButtonPressed);
        RectTransform heart = UiKit.At(favourite.SceneObject, "Heart", new Vector2(0.5f, 0.5f), new Vector2(24f, 24f));
        Image heartImage = UiKit.Icon(heart, IconFactory.HeartOutline, UiTheme.FaintInk);
        item.FavouriteButtonAnimator = FavouriteAnimator(favourite.SceneObject, heart, heartImage);

        RectTransform share = UiKit.At(obj, "ShareButton", new Vector2(1f, 1f), new Vector2(44f, 44f), new Vector2(-8f, -(CoverHeight + 4f)));
        UiKit.Tappable(share, item.ShareButtonPressed);
        UiKit.Icon(UiKit.At(share.SceneObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(22f, 22f)), IconFactory.Share, UiTheme.SubtleInk);

        item.CardCollapsor = CollapseAnimator(obj, height);
        return obj;
    }

    /// <summary>The heart: outlined when not a favourite, filled when one; becoming one pops it.</summary>
    private static Animator FavouriteAnimator(SceneObject button, RectTransform heart, Image heartImage)
    {
        // Sprite and colour are set together, so the heart cannot end up with the shape of one
        // state and the colour of the other.
        void Look(bool filled) => (heartImage.Sprite, heartImage.Color) = filled ? (IconFactory.HeartFilled, UiTheme.Heart) : (IconFactory.HeartOutline, UiTheme.FaintInk);
        void Size(float s) => heart.SizeDelta = new Vector2(s, s);

        var controller = new AnimatorController("FavouriteButton")
            .AddParameter(Tags.Prefavourited, AnimatorParameterType.Bool)
            .AddParameter(Tags.Favourtied, AnimatorParameterType.Bool);
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        AnimatorState off = layer.AddState("Unfavourited", new AnimationClip("Unfavourited").AddCurve(AnimationCurve.Constant(0f), _ => { Look(false); Size(24f); }));
        // For a card that is a favourite already: it has the filled look of the state below, but
        // without the pop.
        AnimatorState already = layer.AddState("Prefavourited", new AnimationClip("Prefavourited").AddCurve(AnimationCurve.Constant(1f), _ => { Look(true); Size(24f); }));
        AnimatorState on = layer.AddState("Favourited", new AnimationClip("Favourited")
            .AddCurve(new AnimationCurve(CurveInterpolation.Smooth, new(0f, 24f), new(0.12f, 33f), new(0.3f, 24f)), s => { Look(true); Size(s); }));
        // Either flag leads out of the outlined state: Favourtied through the pop, Prefavourited
        // without it. A heart that is already filled can still move on to the popping state when
        // Favourtied is set.
        off.AddTransition(on).When(Tags.Favourtied);
        off.AddTransition(already).When(Tags.Prefavourited);
        already.AddTransition(on).When(Tags.Favourtied);
        // The way back to the outline needs both flags to be false, here and in the transition
        // below. Clearing just one of them leaves the heart filled, so code that removes a
        // favourite has to clear both.
        already.AddTransition(off).When(Tags.Prefavourited, false).When(Tags.Favourtied, false);
        on.AddTransition(off).When(Tags.Favourtied, false).When(Tags.Prefavourited, false);
        Animator animator = button.AddComponent<Animator>();
        // Assigned once the states and transitions are complete.
        animator.Controller = controller;
        return animator;
    }

    /// <summary>The card folds to nothing, then calls "CardCollapsed".</summary>
    private static Animator CollapseAnimator(SceneObject card, LayoutElement height)
    {
        var controller = new AnimatorController("CardCollapse").AddParameter(Tags.CollapseCard, AnimatorParameterType.Bool);
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        AnimatorState shown = layer.AddState("Shown");
        // The height eases from 322 to 0 in 0.3 s, and the event fires at that same moment, when
        // the card no longer takes up room. The event carries a method name; nameof makes a rename
        // of CardCollapsed carry over. The method's component sits on the same object as this
        // animator.
        AnimatorState collapsing = layer.AddState("Collapsing", new AnimationClip("CardCollapse")
            .AddCurve(AnimationCurve.EaseInOut(0f, PropertyCardHeight, 0.3f, 0f), h => height.PreferredHeight = h)
            .AddEvent(0.3f, nameof(CachedPropertyListItem.CardCollapsed)));
        // Has no clip, so nothing raises the height again, and no transition leads out of it.
        // Clearing CollapseCard therefore does not unfold the card.
        AnimatorState collapsed = layer.AddState("Collapsed");
        shown.AddTransition(collapsing).When(Tags.CollapseCard);
        // An exit time of 1 is the clip's full length, so the fold and the event at its end are
        // not cut short.
        collapsing.AddTransition(collapsed).AfterExitTime(1f);
        Animator animator = card.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static void SetAlpha(TextLabel label, float alpha)
    {
        Color c = label.Color;
        // Keeps the label's colour and replaces its alpha: 0.5 gives 127. The clamp is needed
        // because Color.FromArgb throws for values outside 0 to 255, which a curve value even
        // slightly above 1 or below 0 could produce.
        label.Color = Color.FromArgb((int)(Math.Clamp(alpha, 0f, 1f) * 255), c.R, c.G, c.B);
    }
}
