using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Viewer;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Scene = Kivo.App.Model.Scene;

namespace Kivo.App.PropertyUi;

/// <summary>
/// The room switcher on the property overlay: the floor switcher in gaze mode, the scroll
/// switcher in touch mode. It keeps the cell of the room the viewer is in and the cell the viewer
/// last looked at, which the overlay holds still for.
/// </summary>
public sealed class ShortcutNavigation : Component
{
    private Global Global => Global.Of(Runtime);

    private readonly Vector3[] worldCorners = new Vector3[4];

    public ScrollSceneSwitcher? ScrollSceneSwitcher { get; set; }

    public FloorSwitcher? FloorSwitcher { get; set; }

    /// <summary>Holder of the floor buttons.</summary>
    public SceneObject? FloorButtons { get; set; }

    public bool ShowAllFloorsTogether { get; set; }

    public int SceneGridPadding { get; set; } = 16;

    public int SceneCellWidth { get; set; } = 98;

    public SceneCell? LastViewedSceneCell { get; private set; }

    public SceneCell? LastFocussedCell { get; private set; }

    public Func<bool> TouchMode { get; set; } = () => false;

    public Logger? Logger { get; set; }

    public RectTransform? OwnRectTransform { get; private set; }

    public RectTransform? FloorSwitcherRectTransform { get; private set; }

    public bool HasBeenSetup { get; private set; }

    public bool LastFocussedCellIsStillTargeted => LastFocussedCell is { IsDestroyed: false, IsVisuallyActive: true };

    /// <summary>Which switcher is on show: "floor", "grid" (all rooms together), "carousel" or "scroll".</summary>
    public string SwitcherName
    {
        get
        {
            if (ScrollSceneSwitcher is { SceneObject.ActiveInHierarchy: true })
            {
                return "scroll";
            }
            if (FloorSwitcher?.SwitcherType == SwitcherType.Carousel)
            {
                return "carousel";
            }
            return ShowAllFloorsTogether ? "grid" : "floor";
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Global.ViewerRegistry.Navigation.UpdateViewedCell?.Target, this))
        {
            Global.ViewerRegistry.Navigation.UpdateViewedCell = null;
            Global.ViewerRegistry.Navigation.FloorSwitcherActive = null;
        }
    }

    public void Setup()
    {
        Global.View?.Register(this);
        OwnRectTransform = SceneObject.GetComponent<RectTransform>();
        FloorSwitcherRectTransform = FloorSwitcher?.SceneObject.GetComponent<RectTransform>();
        Logger?.InvisibleCheckReference(OwnRectTransform, "ShortcutNavigation.rectTransform");
        Logger?.InvisibleCheckReference(FloorSwitcherRectTransform, "ShortcutNavigation.floorSwitcherRectTransform");
        // Scans, portals and connections mark their destination's cell as they request a move.
        Global.ViewerRegistry.Navigation.FloorSwitcherActive = FloorSwitcherIsActive;
        Global.ViewerRegistry.Navigation.UpdateViewedCell = UpdateCurrentlyViewedCell;
        ChooseBetweenScrollSwitcherAndFloorSwitcher();
        if (ShowAllFloorsTogether)
        {
            FloorButtons?.SetActive(false);
        }
        HasBeenSetup = true;
    }

    private bool FloorSwitcherIsActive() => FloorSwitcher is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true };

    private void UpdateCurrentlyViewedCell(int floor, string? id) => FloorSwitcher?.UpdateCurrentlyViewedCell(floor, id);

    /// <summary>The scroll switcher in touch mode, the floor switcher otherwise; redone whenever touch mode is toggled.</summary>
    public void ChooseBetweenScrollSwitcherAndFloorSwitcher()
    {
        if (TouchMode())
        {
            ScrollSceneSwitcher?.SceneObject.SetActive(true);
            if (ScrollSceneSwitcher is { IsSetup: false })
            {
                ScrollSceneSwitcher.Setup();
            }
            FloorSwitcher?.SceneObject.SetActive(false);
        }
        else
        {
            FloorSwitcher?.SceneObject.SetActive(true);
            if (FloorSwitcher is { HasBeenSetup: false })
            {
                FloorSwitcher.Setup(ShowAllFloorsTogether);
            }
            ScrollSceneSwitcher?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Marks the first grid's cell of <paramref name="firstScene"/> as current (a first scene on another floor marks none).</summary>
    public void ChooseFirstCurrentCell(Scene? firstScene)
    {
        if (firstScene is null || FloorSwitcher?.GetTopSceneGrid() is not { } grid)
        {
            return;
        }
        if (grid.SceneCells.FirstOrDefault(c => c.Location?.Id == firstScene.Id) is { } cell)
        {
            SetCurrentlyViewingCell(cell);
        }
    }

    public void SetCurrentlyViewingCell(SceneCell cell)
    {
        LastViewedSceneCell?.ChangeToInactiveState();
        cell.ChangeToCurrentlyViewedState();
        LastViewedSceneCell = cell;
    }

    public void NotifyFocussedCell(SceneCell cell) => LastFocussedCell = cell;

    /// <summary>The floor switcher's width for <paramref name="columns"/> columns of cells.</summary>
    public void ChooseWidth(int columns)
    {
        FloorSwitcherRectTransform ??= FloorSwitcher?.SceneObject.GetComponent<RectTransform>();
        if (FloorSwitcherRectTransform is { } rect)
        {
            rect.SizeDelta = new Vector2(SceneGridPadding + (SceneCellWidth * columns), rect.SizeDelta.Y);
        }
    }

    /// <summary>The height of the top-left world corner of its own rectangle; 0 without one.</summary>
    public float ComputeTopEdgeAltitude()
    {
        if (OwnRectTransform is null)
        {
            return 0f;
        }
        OwnRectTransform.GetWorldCorners().CopyTo(worldCorners, 0);
        return worldCorners[1].Y;
    }
}
