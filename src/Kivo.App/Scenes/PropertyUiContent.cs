using System.Drawing;
using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Interaction;
using Kivo.App.Lobby;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.PropertyUi;
using Kivo.App.Viewer;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Animation;
using Kivo.Engine.Physics;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Scene = Kivo.Engine.Scenes.Scene;

namespace Kivo.App.Scenes;

/// <summary>
/// The in-property interface of "20_PhotosphereProperty": the overlay that rises when the viewer
/// looks down, with the property card, the lobby button, the floor buttons, the room grids (or the
/// touch-mode scroll list) and their templates. Values the interface leaves to the scene are set
/// here, each once.
/// </summary>
public static class PropertyUiContent
{
    /// <summary>Distance of the overlay from the viewer, and the world size of one of its canvas units, in metres.</summary>
    public const float PANEL_DISTANCE = 3f;
    public const float PANEL_UNIT = 0.0095f;

    /// <summary>
    /// The panel is wide rather than tall: risen, its top edge sits just above the rise angle and its
    /// bottom short of straight down, so every button on it is looked at with the panel staying up.
    /// </summary>
    public static readonly Vector2 PanelSize = new(646f + FloorPlanColumnWidth, 240f);

    /// <summary>The pitch past which the panel rises and below which it sinks: above its top row of cells.</summary>
    public const float RISE_ANGLE = 40f;
    public const float CardWidth = 150f;
    public const float FloorColumnWidth = 112f;
    public const float CellSize = 100f;
    public const float CellSpacing = 8f;
    public const int GridColumns = 3;

    /// <summary>Cells of the carousel's row drawn in full around its centre cell: as many as its holder shows.</summary>
    public const int CarouselVisibleCells = 3;

    /// <summary>The most rooms one floor's carousel holds in its row.</summary>
    private const int CarouselMostCells = 64;

    /// <summary>The floor-plan stack's column at the panel's right, and the longer side of a plan at scale 1.</summary>
    public const float FloorPlanColumnWidth = 112f;
    public const float FloorPlanSide = 90f;

    /// <summary>Canvas units the gaze buttons stand in front of what they sit on.</summary>
    private const float BUTTON_LIFT = 3f;

    private static readonly Color PanelColour = Color.FromArgb(232, 16, 20, 28);
    private static readonly Color CellBase = Color.FromArgb(255, 44, 50, 62);
    private static readonly Color Highlight = Color.FromArgb(255, 88, 196, 255);
    private static readonly Color TitleBacking = Color.FromArgb(200, 0, 0, 0);
    private static readonly Color FloorIdle = Color.FromArgb(255, 52, 58, 72);
    private static readonly Color Ink = Color.White;
    private static readonly Color SoftInk = Color.FromArgb(255, 206, 212, 224);
    private static readonly Color Accent = Color.FromArgb(255, 122, 214, 206);

    public static PropertyUI Build(Scene scene, PhotosphereManager photospheres, Transitioner? transitioner)
    {
        var global = Global.Of(scene.Runtime);
        Func<Property?> property = () => global.ViewerRegistry.CurrentProperty;
        Func<bool> touch = () => global.Settings.FeatureFlags.TouchSupported;
        Func<CameraManager?> cameras = () => global.CameraManager;
        Logger? logger = global.View?.Logger;

        SceneObject root = scene.CreateObject("PropertyUI");
        root.SetActive(false);
        PropertyUI ui = root.AddComponent<PropertyUI>();
        ui.RiseAngle = RISE_ANGLE;
        ui.SinkAngle = RISE_ANGLE;
        ui.Cameras = cameras;
        ui.Transitioner = () => transitioner;
        ui.CurrentProperty = property;
        ui.ShortcutNavigationEnabled = () => global.Settings.FeatureFlags.ShortcutNavigationEnabled;
        ui.PropertiesWithShortcutNavigation = ApplicationSettings.UrlSet.PropertiesWithShortcutNavigation;
        ui.Logger = logger;

        SceneObject canvasObject = root.CreateChild("PropertyOverlayCanvas");
        // The floor-plan column hangs off the panel's right: the rest keeps its place before the viewer,
        // and a turn of the head to the right brings the plans into view.
        canvasObject.Transform.LocalPosition = new Vector3(FloorPlanColumnWidth * 0.5f * PANEL_UNIT, 0f, PANEL_DISTANCE);
        canvasObject.Transform.LocalScale = new Vector3(PANEL_UNIT, PANEL_UNIT, PANEL_UNIT);
        RectTransform canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasRect.SizeDelta = PanelSize;
        canvasObject.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        UiKit.Paint(UiKit.Fill(canvasObject, "Background"), PanelColour, 18f);

        BuildCard(canvasObject, photospheres);
        ShortcutNavigation shortcuts = BuildShortcuts(canvasObject, property, touch, cameras, photospheres, ui, logger, global.Settings.Deployment.RoomSwitcher, () => global.ViewerRegistry.RequestPropertyCompleteScreen?.Invoke());
        ui.ShortcutNavigation = shortcuts;
        FloorPlanManager floorPlans = BuildFloorPlanStack(canvasObject);
        ui.FloorPlans = floorPlans;
        if (shortcuts.FloorSwitcher is { } switcher)
        {
            switcher.FloorShown += floorPlans.FocusFloor;
        }

        photospheres.Started += first =>
        {
            FillFloorPlans(floorPlans, property());
            ui.Setup();
            shortcuts.ChooseFirstCurrentCell(first.ParentScene);
            if (shortcuts.FloorSwitcher is not { SceneObject.ActiveInHierarchy: true, ShowsAllLevelsTogether: false })
            {
                floorPlans.FocusFloor(first.Floor);
            }
        };
        // Where the switcher shows every floor (the touch list, the all-rooms grid), the plan follows the viewer's floor.
        photospheres.ChangeRequested += next =>
        {
            if (shortcuts.FloorSwitcher is not { SceneObject.ActiveInHierarchy: true, ShowsAllLevelsTogether: false })
            {
                floorPlans.FocusFloor(next.Floor);
            }
        };
        DebugMenuContent.Build(ui, PANEL_DISTANCE, PANEL_UNIT);
        // The panel wakes hidden; its set-up at the first photosphere shows it.
        root.SetActive(true);
        return ui;
    }

    /// <summary>The in-property card over the panel's top: the room, the price, the address and the rooms count.</summary>
    private static void BuildCard(SceneObject canvas, PhotosphereManager photospheres)
    {
        RectTransform cardRect = UiKit.Fill(canvas, "PropertyCard", 16f, 0f, 12f, 12f);
        cardRect.AnchorMax = new Vector2(0f, 1f);
        cardRect.OffsetMax = new Vector2(16f + CardWidth, -12f);
        PropertyCard card = cardRect.SceneObject.AddComponent<PropertyCard>();
        TextLabel room = UiKit.Text(UiKit.TopStrip(cardRect.SceneObject, "CurrentRoom", 58f), "", 24f, Ink, TextAnchor.UpperLeft, wrap: true, bold: true);
        room.LineSpacing = 1.1f;
        card.CurrentRoom = room;
        card.Price = UiKit.Text(UiKit.TopStrip(cardRect.SceneObject, "Price", 26f, 60f), "", 20f, Accent, TextAnchor.MiddleLeft, wrap: false, bold: true);
        TextLabel address = UiKit.Text(UiKit.TopStrip(cardRect.SceneObject, "Address", 36f, 88f), "", 13f, SoftInk, TextAnchor.UpperLeft, wrap: true);
        address.LineSpacing = 1.1f;
        card.Address = address;
        RectTransform details = UiKit.TopStrip(cardRect.SceneObject, "BedroomBathroom", 20f, 128f);
        card.BedroomBathroomParent = details.SceneObject;
        card.Details = UiKit.Text(details, "", 14f, SoftInk, TextAnchor.MiddleLeft, wrap: false);
        RectTransform banner = UiKit.At(cardRect.SceneObject, "OfflineModeBanner", new Vector2(0f, 0f), new Vector2(110f, 22f), new Vector2(0f, -4f));
        UiKit.Paint(banner, Color.FromArgb(255, 64, 44, 8), 12f);
        UiKit.TextIn(banner.SceneObject, "Caption", "Saved copy", 13f, Color.FromArgb(255, 255, 214, 120), TextAnchor.MiddleCenter);
        card.OfflineModeBanner = banner.SceneObject;
        banner.SceneObject.SetActive(false);
        photospheres.PropertyCardsRefresh += (property, roomName) =>
        {
            if (property is not null)
            {
                card.Setup(property, roomName);
            }
        };
    }

    private static ShortcutNavigation BuildShortcuts(SceneObject canvas, Func<Property?> property, Func<bool> touch, Func<CameraManager?> cameras, PhotosphereManager photospheres, PropertyUI ui, Logger? logger, string roomSwitcher, Action requestPropertyCompleteScreen)
    {
        RectTransform area = UiKit.Fill(canvas, "ShortcutNavigation", CardWidth + 28f, FloorPlanColumnWidth + 12f, 12f, 12f);
        ShortcutNavigation shortcuts = area.SceneObject.AddComponent<ShortcutNavigation>();
        shortcuts.TouchMode = touch;
        shortcuts.Logger = logger;

        RectTransform switcherRect = UiKit.Fill(area.SceneObject, "FloorSwitcher");
        FloorSwitcher switcher = switcherRect.SceneObject.AddComponent<FloorSwitcher>();
        switcher.CurrentProperty = property;
        switcher.ShortcutNavigation = shortcuts;
        switcher.SwitcherType = string.Equals(roomSwitcher, DeploymentSettings.RoomSwitcherCarousel, StringComparison.OrdinalIgnoreCase)
            ? SwitcherType.Carousel
            : SwitcherType.Grid;
        shortcuts.FloorSwitcher = switcher;

        RectTransform column = UiKit.Fill(switcherRect.SceneObject, "FloorColumn", 0f, 0f, 0f, 0f);
        column.AnchorMax = new Vector2(0f, 1f);
        column.OffsetMax = new Vector2(FloorColumnWidth, 0f);
        RectTransform buttons = UiKit.Fill(column.SceneObject, "FloorButtons", 0f, 0f, 0f, 56f);
        buttons.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 6f;
        shortcuts.FloorButtons = buttons.SceneObject;
        switcher.FloorButtonsContainer = buttons.SceneObject;
        switcher.FloorButtonTemplate = FloorButtonTemplate;

        RectTransform rooms = UiKit.Fill(switcherRect.SceneObject, "RoomSwitcherContainer", FloorColumnWidth + 8f);
        switcher.RoomSwitcherContainer = rooms.SceneObject;
        switcher.SceneGridParentTemplate = parent => GridTemplate(parent, property, shortcuts, photospheres, touch, null);
        switcher.SceneCarouselTemplate = parent => CarouselTemplate(parent, property, shortcuts, photospheres, touch, ui, cameras);

        shortcuts.ScrollSceneSwitcher = BuildScrollSwitcher(area.SceneObject, property, shortcuts, photospheres, touch);
        // Beside the room switcher in both modes, near the panel's middle so that looking at it never turns the panel.
        BuildLobbyButton(area.SceneObject, requestPropertyCompleteScreen);
        return shortcuts;
    }

    /// <summary>The way back to the lobby: held gaze (or a tap while looked at) leaves the tour through the exit-VR message.</summary>
    private static void BuildLobbyButton(SceneObject parent, Action requestPropertyCompleteScreen)
    {
        RectTransform rect = UiKit.At(parent, "LobbyButton", new Vector2(0f, 0f), new Vector2(FloorColumnWidth, 48f));
        UiKit.Paint(rect, Color.FromArgb(255, 150, 46, 56), 10f);
        Image fill = UiKit.Paint(UiKit.Fill(rect.SceneObject, "FillRing"), Color.FromArgb(255, 226, 92, 104), 10f);
        fill.FillAmount = 0f;
        UiKit.TextIn(rect.SceneObject, "Caption", "Lobby", 20f, Ink, TextAnchor.MiddleCenter).Bold = true;
        AddGazeCollider(rect.SceneObject, BUTTON_LIFT);
        GazeButton button = rect.SceneObject.AddComponent<GazeButton>();
        button.ButtonType = ButtonType.Lobby;
        button.RequestPropertyCompleteScreen = requestPropertyCompleteScreen;
        button.FillRing = fill;
    }

    /// <summary>
    /// The floor-plan stack in the panel's right column: one plan per storey that has a picture,
    /// the lowest floor at the bottom; the floor the room switcher shows is large and beside the rest.
    /// </summary>
    private static FloorPlanManager BuildFloorPlanStack(SceneObject canvas)
    {
        RectTransform column = UiKit.Fill(canvas, "FloorPlanColumn", 0f, 12f, 12f, 12f);
        column.AnchorMin = new Vector2(1f, 0f);
        column.OffsetMin = new Vector2(-FloorPlanColumnWidth, 12f);
        RectTransform stack = UiKit.Fill(column.SceneObject, "FloorPlans", 0f, 0f, 0f, 36f);
        return stack.SceneObject.AddComponent<FloorPlanManager>();
    }

    private static void FillFloorPlans(FloorPlanManager manager, Property? property)
    {
        if (property is null || manager.FloorPlans.Count > 0)
        {
            return;
        }
        foreach (Floor floor in property.Structure.Floors.Where(f => f.FloorPlan is not null).OrderBy(f => f.Number))
        {
            RectTransform rect = UiKit.At(manager.SceneObject, "FloorPlan " + floor.Number, new Vector2(0.8f, 0f), new Vector2(FloorPlanSide, FloorPlanSide));
            // Hidden (clear) until the picture is loaded.
            Image picture = UiKit.Paint(rect, Color.Transparent, 4f);
            FloorPlanNav plan = rect.SceneObject.AddComponent<FloorPlanNav>();
            plan.FloorNumber = floor.Number;
            plan.Asset = floor.FloorPlan;
            plan.Picture = picture;
            plan.Rect = rect;
            plan.LongSide = FloorPlanSide;
            if (floor.FloorPlan is { OutputSprite: null, State: AssetState.FileDownloaded } asset)
            {
                _ = asset.CreateSprite();
            }
        }
        manager.CollectPlans();
    }

    private static SceneObject FloorButtonTemplate(SceneObject parent)
    {
        RectTransform rect = UiKit.Row(parent, "LevelButton", 42f);
        Image background = UiKit.Paint(rect, FloorIdle, 10f);
        TextLabel title = UiKit.TextIn(rect.SceneObject, "Title", "", 19f, Ink, TextAnchor.MiddleCenter);
        title.Bold = true;
        Image line = UiKit.Paint(UiKit.BottomStrip(rect.SceneObject, "LoadingLine", 5f, 3f, 10f, 10f), Highlight);
        line.FillAmount = 0f;
        AddGazeCollider(rect.SceneObject, BUTTON_LIFT);
        AnimationPlayer player = rect.SceneObject.AddComponent<AnimationPlayer>();
        var selection = new AnimationClip(FloorButton.SELECTION_ANIMATION);
        selection.AddCurve(AnimationCurve.EaseInOut(0f, 0f, 0.2f, 1f), t => background.Color = Blend(FloorIdle, UiTheme.Brand, t));
        player.AddClip(selection);
        FloorButton button = rect.SceneObject.AddComponent<FloorButton>();
        button.Title = title;
        button.LoadingLine = line;
        button.ListItemAnim = player;
        return rect.SceneObject;
    }

    private static SceneObject GridTemplate(SceneObject parent, Func<Property?> property, ShortcutNavigation shortcuts, PhotosphereManager photospheres, Func<bool> touch, RectTransform? clip)
    {
        RectTransform holder = UiKit.Fill(parent, "SceneGridParent");
        RectTransform gridRect = UiKit.Fill(holder.SceneObject, "SceneGrid");
        SceneGrid grid = gridRect.SceneObject.AddComponent<SceneGrid>();
        ConfigureGrid(grid, gridRect, GridColumns, property, shortcuts, photospheres, touch, clip);
        return holder.SceneObject;
    }

    private static SceneObject CarouselTemplate(SceneObject parent, Func<Property?> property, ShortcutNavigation shortcuts, PhotosphereManager photospheres, Func<bool> touch, PropertyUI ui, Func<CameraManager?> cameras)
    {
        // The row scrolls inside its holder, whose mask keeps the gaze off cells scrolled out of it;
        // those cells also hide their faces (the carousel turns their masks off).
        RectTransform holder = UiKit.Fill(parent, "SceneCarouselParent");
        holder.SceneObject.AddComponent<RectMask>();
        // The row is as wide as its most cells and slides sideways by whole cells; at rest its first
        // cell stands at the middle of the holder, the centre cell with one each side of it on show.
        RectTransform centre = UiKit.At(holder.SceneObject, "CarouselCentre", new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(-(4f + (CellSize / 2f)), -48f));
        RectTransform row = UiKit.At(centre.SceneObject, "SceneCarousel", new Vector2(0f, 0f), new Vector2((CarouselMostCells * (CellSize + CellSpacing)) + 8f - CellSpacing, CellSize + 8f));
        row.Pivot = new Vector2(0f, 1f);
        row.AnchoredPosition = Vector2.Zero;
        SceneCarousel carousel = row.SceneObject.AddComponent<SceneCarousel>();
        carousel.PropertyUI = ui;
        carousel.Cameras = cameras;
        carousel.ScrollTransform = row;
        carousel.VisibleCells = CarouselVisibleCells;
        ConfigureGrid(carousel, row, CarouselMostCells, property, shortcuts, photospheres, touch, holder);
        return holder.SceneObject;
    }

    private static void ConfigureGrid(SceneGrid grid, RectTransform rect, int columns, Func<Property?> property, ShortcutNavigation shortcuts, PhotosphereManager photospheres, Func<bool> touch, RectTransform? clip)
    {
        GridLayoutGroup layout = rect.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(CellSize, CellSize);
        layout.Spacing = new Vector2(CellSpacing, CellSpacing);
        layout.ConstraintCount = columns;
        layout.Padding = RectOffset.All(4f);
        AnimationPlayer player = rect.SceneObject.AddComponent<AnimationPlayer>();
        var appear = new AnimationClip(SceneGrid.GRID_APPEAR_ANIMATION);
        appear.AddCurve(AnimationCurve.EaseInOut(0f, 24f, 0.3f, 4f), top => layout.Padding = layout.Padding with { Top = top });
        player.AddClip(appear);
        grid.GridAnim = player;
        grid.GridLayout = rect.SceneObject;
        grid.CurrentProperty = property;
        grid.ShortcutNavigation = shortcuts;
        grid.PhotosphereManager = photospheres;
        grid.TouchMode = touch;
        grid.SceneCellTemplate = parent => CellTemplate(parent, clip);
    }

    /// <summary>
    /// One room cell: the thumbnail with the room's name on a dark strip, a highlight and shadow
    /// shown while looked at, the go button in the middle (over the cell, so holding the gaze on
    /// the cell's centre goes there), and the face shown for the room the viewer is in.
    /// </summary>
    private static SceneObject CellTemplate(SceneObject parent, RectTransform? clip)
    {
        RectTransform rect = parent.CreateChild("SceneCell").AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(CellSize, CellSize);
        RectGazeCollider gaze = AddGazeCollider(rect.SceneObject, 0f);
        gaze.Clip = clip;
        AnimationPlayer appearPlayer = rect.SceneObject.AddComponent<AnimationPlayer>();

        RectTransform face = UiKit.Fill(rect.SceneObject, "Face");
        Image shadow = UiKit.Paint(UiKit.Fill(face.SceneObject, "Shadow", -6f, -6f, -2f, -10f), Color.FromArgb(150, 0, 0, 0), 12f);
        Image gradient = UiKit.Paint(UiKit.Fill(face.SceneObject, "Gradient", -3f, -3f, -3f, -3f), Highlight, 11f);
        // The picture and the title sit on the mask: a carousel hides the mask of a cell scrolled out of its row.
        Image mask = UiKit.Paint(UiKit.Fill(face.SceneObject, "Mask"), CellBase, 8f);
        Image picture = UiKit.Paint(UiKit.Fill(mask.SceneObject, "Image", 2f, 2f, 2f, 2f), CellBase);
        RectTransform strip = UiKit.BottomStrip(mask.SceneObject, "TitleBacking", 36f, 2f, 2f, 2f);
        UiKit.Paint(strip, TitleBacking);
        TextLabel title = UiKit.TextIn(strip.SceneObject, "Title", "", 20f, Ink, TextAnchor.MiddleCenter, 3f, 3f);
        title.MinFontSize = 12f;
        title.Bold = true;
        title.BestFit = true;
        title.WrapWords = false;

        RectTransform viewed = UiKit.Fill(face.SceneObject, "CurrentlyViewedGraphics");
        UiKit.Paint(viewed, UiTheme.BrandDark, 8f);
        UiKit.TextIn(viewed.SceneObject, "Label", "You are here", 15f, SoftInk, TextAnchor.UpperCenter, 4f, 4f, 12f);
        TextLabel viewedTitle = UiKit.TextIn(viewed.SceneObject, "CurrentlyViewedTitle", "", 18f, Ink, TextAnchor.MiddleCenter, 4f, 4f, 24f, 4f);
        viewedTitle.Bold = true;
        viewed.SceneObject.SetActive(false);

        RectTransform go = UiKit.At(face.SceneObject, "ViewButton", new Vector2(0.5f, 0.5f), new Vector2(58f, 30f), new Vector2(0f, 8f));
        Image button = UiKit.Paint(go, Color.FromArgb(255, 246, 248, 252), 15f);
        Image fill = UiKit.Paint(UiKit.Fill(go.SceneObject, "FillRing"), Highlight, 15f);
        fill.FillAmount = 0f;
        UiKit.TextIn(go.SceneObject, "Caption", "Go", 14f, UiTheme.Ink, TextAnchor.MiddleCenter).Bold = true;
        AddGazeCollider(go.SceneObject, BUTTON_LIFT).Clip = clip;
        GazeButton goButton = go.SceneObject.AddComponent<GazeButton>();
        goButton.ButtonType = ButtonType.LocationCell;
        goButton.FillRing = fill;

        SceneObject activeObject = rect.SceneObject.CreateChild("ActiveAnimation");
        AnimationPlayer activePlayer = activeObject.AddComponent<AnimationPlayer>();
        foreach (string name in new[] { SceneCell.GAZE_ANIMATION, SceneCell.TOUCH_ANIMATION })
        {
            var clipActive = new AnimationClip(name);
            clipActive.AddCurve(AnimationCurve.EaseInOut(0f, 0f, 0.2f, 1f), t => gradient.Color = Color.FromArgb((int)(255 * t), Highlight));
            activePlayer.AddClip(clipActive);
        }

        SceneCell cell = rect.SceneObject.AddComponent<SceneCell>();
        cell.Animation = appearPlayer;
        cell.ActiveAnimation = activePlayer;
        cell.Face = face;
        cell.Title = title;
        cell.CurrentlyViewedTitle = viewedTitle;
        cell.Image = picture;
        cell.Gradient = gradient;
        cell.Mask = mask;
        cell.Button = button;
        cell.FillRing = fill;
        cell.Shadow = shadow;
        cell.ViewGazeButton = goButton;
        cell.CurrentlyViewedGraphics = viewed.SceneObject;
        gaze.Shown = () => cell.AppearAmount >= 1f;
        var appearClip = new AnimationClip(SceneCell.APPEAR_ANIMATION);
        appearClip.AddCurve(AnimationCurve.EaseInOut(0f, 0f, 0.3f, 1f), cell.SetAppear);
        appearPlayer.AddClip(appearClip);
        // Until shown, a cell is in its hidden pose with its idle parts off.
        cell.SetAppear(0f);
        shadow.SceneObject.SetActive(false);
        gradient.SceneObject.SetActive(false);
        go.SceneObject.SetActive(false);
        return rect.SceneObject;
    }

    /// <summary>The touch-mode switcher: every floor's heading and grid in one list, scrolled by dragging.</summary>
    private static ScrollSceneSwitcher BuildScrollSwitcher(SceneObject parent, Func<Property?> property, ShortcutNavigation shortcuts, PhotosphereManager photospheres, Func<bool> touch)
    {
        RectTransform rect = UiKit.Fill(parent, "ScrollSceneSwitcher", FloorColumnWidth + 8f);
        rect.SceneObject.SetActive(false);
        rect.SceneObject.AddComponent<RectMask>();
        RectTransform list = UiKit.TopStrip(rect.SceneObject, "RoomSwitcherList", 0f);
        VerticalLayoutGroup layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.FitHeightToContent = true;
        layout.Spacing = 4f;
        ScrollSceneSwitcher switcher = rect.SceneObject.AddComponent<ScrollSceneSwitcher>();
        switcher.RoomSwitcherList = list.SceneObject;
        switcher.RoomSwitcherListRect = list;
        switcher.CurrentProperty = property;
        switcher.FloorTitleTemplate = p =>
        {
            RectTransform heading = UiKit.Row(p, "FloorTitle", 28f);
            UiKit.TextIn(heading.SceneObject, "Label", "", 17f, Ink, TextAnchor.MiddleLeft, 6f).Bold = true;
            return heading.SceneObject;
        };
        switcher.LocationGridTemplate = p =>
        {
            RectTransform gridRect = UiKit.Row(p, "SceneGrid", CellSize);
            SceneGrid grid = gridRect.SceneObject.AddComponent<SceneGrid>();
            ConfigureGrid(grid, gridRect, GridColumns, property, shortcuts, photospheres, touch, rect);
            gridRect.SceneObject.GetComponent<GridLayoutGroup>()!.FitHeightToContent = true;
            return gridRect.SceneObject;
        };
        rect.SceneObject.SetActive(true);
        rect.SceneObject.SetActive(false);
        return switcher;
    }

    private static RectGazeCollider AddGazeCollider(SceneObject obj, float lift)
    {
        obj.AddComponent<BoxCollider>();
        RectGazeCollider collider = obj.AddComponent<RectGazeCollider>();
        collider.Lift = lift;
        return collider;
    }

    private static Color Blend(Color a, Color b, float t) => Color.FromArgb(
        (int)(a.A + ((b.A - a.A) * t)),
        (int)(a.R + ((b.R - a.R) * t)),
        (int)(a.G + ((b.G - a.G) * t)),
        (int)(a.B + ((b.B - a.B) * t)));
}
