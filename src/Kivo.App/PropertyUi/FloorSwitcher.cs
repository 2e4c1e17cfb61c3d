/*
 * Builds the room switcher from templates and keeps its floor buttons and grids in step. Setup
 * runs first and takes one of two paths: a single grid with all locations, or a button and a grid
 * per floor of the current property's navigation graph, ending with the first button's floor
 * selected. After that a FloorButton that has been gazed at long enough calls ShowFloor, which
 * moves the selection in both lists. UpdateCurrentlyViewedCell only reports matching cells to
 * ShortcutNavigation and leaves the selection alone.
 */
using Kivo.App.Model;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.PropertyUi;

/// <summary>
/// The gaze-mode room switcher: a column of floor buttons beside one grid (or carousel) of room
/// cells per floor, or a single grid of all rooms. Exactly one floor is selected at a time.
/// </summary>
public sealed class FloorSwitcher : Component
{
    /// <summary>Added before truncating, to round up.</summary>
    public const float ROUNDING_BIAS = 0.999999f;

    private readonly List<FloorButton> floorButtons = [];
    /// <summary>
    /// May be shorter than the button list or the reverse, since a button or grid that can't be
    /// made is not added; ShowFloor therefore matches by floor number, not by index.
    /// </summary>
    private readonly List<SceneGrid> sceneGrids = [];
    private bool shouldShowAllLevelsTogether;

    /// <summary>
    /// Set at the end of Setup even when no button or grid could be made, so it does not promise
    /// that there is something to show.
    /// </summary>
    public bool HasBeenSetup { get; private set; }

    public Func<SceneObject, SceneObject>? FloorButtonTemplate { get; set; }

    public SceneObject? FloorButtonsContainer { get; set; }

    /// <summary>Makes a grid with its parent object; the grid is the <see cref="SceneGrid"/> among its children.</summary>
    public Func<SceneObject, SceneObject>? SceneGridParentTemplate { get; set; }

    public Func<SceneObject, SceneObject>? SceneCarouselTemplate { get; set; }

    public SceneObject? RoomSwitcherContainer { get; set; }

    public SwitcherType SwitcherType { get; set; } = SwitcherType.Grid;

    public Func<Property?> CurrentProperty { get; set; } = () => null;

    public ShortcutNavigation? ShortcutNavigation { get; set; }

    public IReadOnlyList<FloorButton> FloorButtons => floorButtons;

    public IReadOnlyList<SceneGrid> SceneGrids => sceneGrids;

    /// <summary>There is a grid and the first one has more than one cell.</summary>
    public bool IsOnboardable => sceneGrids.Count > 0 && sceneGrids[0].IsOnboardable;

    public bool ShowsAllLevelsTogether => shouldShowAllLevelsTogether;

    /// <summary>The grid on show.</summary>
    public SceneGrid? SelectedGrid => sceneGrids.FirstOrDefault(g => g.IsSelected);

    /// <summary>
    /// The first grid in creation order, which need not be the selected one.
    /// </summary>
    public SceneGrid? GetTopSceneGrid() => sceneGrids.Count > 0 ? sceneGrids[0] : null;

    public void Setup(bool showAllLevelsTogether)
    {
        shouldShowAllLevelsTogether = showAllLevelsTogether;
        if (showAllLevelsTogether)
        {
            sceneGrids.Clear();
            if (CreateAllLocationsGrid() is { } grid)
            {
                sceneGrids.Add(grid);
                // Selected directly instead of through ShowFloor, as this grid stands for all
                // floors and this path makes no floor buttons.
                grid.ShowAll();
                grid.IsSelected = true;
            }
        }
        else
        {
            // Without a property or a navigation graph the list is empty, so both loops and the
            // first selection are skipped.
            List<int> floors = CurrentProperty()?.Structure.NavGraph?.GetFloorList() ?? [];
            for (int i = 0; i < floors.Count; i++)
            {
                CreateFloorButton(i, floors[i]);
            }
            for (int i = 0; i < floors.Count; i++)
            {
                if (CreateFloorGrid(i, floors[i]) is { } grid)
                {
                    sceneGrids.Add(grid);
                }
            }
            // Comes after both loops because ShowFloor searches both lists. With no buttons
            // nothing is selected and the grids stay inactive.
            if (floorButtons.Count > 0)
            {
                ShowFloor(floorButtons[0].Number);
            }
        }
        HasBeenSetup = true;
    }

    /// <summary>The panel width's number of columns for <paramref name="cells"/> cells: the square root, rounded up.</summary>
    public static int ColumnsFor(int cells) => (int)(MathF.Sqrt(cells) + ROUNDING_BIAS);

    private void CreateFloorButton(int index, int floor)
    {
        if (FloorButtonTemplate is null || FloorButtonsContainer is null)
        {
            return;
        }
        SceneObject obj = FloorButtonTemplate(FloorButtonsContainer);
        // Index 0 with floor 2 gives "LevelButton00_Floor 2".
        obj.Name = "LevelButton" + Two(index) + "_" + "Floor " + floor;
        if (obj.GetComponent<FloorButton>() is not { } button)
        {
            return;
        }
        if (button.Title is not null)
        {
            button.Title.Text = "Floor " + floor;
        }
        button.Number = floor;
        // Together with Number this is what the button's RequestChange uses to call ShowFloor on
        // this switcher.
        button.FloorSwitcher = this;
        floorButtons.Add(button);
    }

    private SceneGrid? CreateFloorGrid(int index, int floor)
    {
        SceneGrid? grid = InstantiateGrid("LocationGrid" + Two(index) + "_" + "LocationGrid " + floor, "LocationGrid " + floor, floor);
        if (grid is null)
        {
            return null;
        }
        grid.Populate(floor);
        // Each floor's grid starts hidden once filled; ShowFloor calls ShowAll on the chosen one.
        grid.SceneObject.SetActive(false);
        return grid;
    }

    private SceneGrid? CreateAllLocationsGrid()
    {
        SceneGrid? grid = InstantiateGrid("SceneGridWithAllLocations", "Locations", 0);
        if (grid is null)
        {
            return null;
        }
        grid.PopulateAll();
        grid.SceneObject.SetActive(true);
        // Must follow PopulateAll, as the width depends on the cell count: 9 cells give 3.999999,
        // cut to 3 columns, and 10 cells give about 4.16, cut to 4.
        ShortcutNavigation?.ChooseWidth(ColumnsFor(grid.SceneCells.Count));
        return grid;
    }

    private SceneGrid? InstantiateGrid(string objectName, string title, int number)
    {
        Func<SceneObject, SceneObject>? template = SwitcherType switch
        {
            SwitcherType.Grid => SceneGridParentTemplate,
            SwitcherType.Carousel => SceneCarouselTemplate,
            _ => null,
        };
        // A switcher type other than Grid or Carousel has no template, so it ends here too and the
        // caller adds no grid.
        if (template is null || RoomSwitcherContainer is null)
        {
            return null;
        }
        SceneObject obj = template(RoomSwitcherContainer);
        obj.Name = objectName;
        // The grid may sit below the template's root and on an inactive object, so the search
        // covers inactive children.
        SceneGrid? grid = obj.GetComponentInChildren<SceneGrid>(includeInactive: true);
        if (grid is null)
        {
            return null;
        }
        if (grid.Title is not null)
        {
            grid.Title.Text = title;
        }
        // UpdateCurrentlyViewedCell compares this number with the viewer's floor, except when all
        // levels show together; the 0 of the all-locations grid is then not compared.
        grid.Number = number;
        return grid;
    }

    /// <summary>Selects floor <paramref name="floor"/>: its button and its grid; the others are unselected and hidden.</summary>
    public void ShowFloor(int floor)
    {
        // The old selection has to be read before it is cleared. Going from floor 1 to 2 plays
        // button 1's animation backwards and button 2's forwards; choosing floor 1 again plays no
        // backward animation.
        foreach (FloorButton button in floorButtons)
        {
            if (button.IsSelected && button.Number != floor)
            {
                button.PlaySelectionAnim(false);
            }
            button.IsSelected = false;
        }
        if (floorButtons.FirstOrDefault(b => b.Number == floor) is { } chosen)
        {
            chosen.PlaySelectionAnim(true);
            // A selected FloorButton skips its gaze handling, so the floor on show can't be
            // activated again by looking at its button.
            chosen.IsSelected = true;
        }
        foreach (SceneGrid grid in sceneGrids)
        {
            // Hides only the grid being left; choosing the same floor again does not hide its grid
            // first.
            if (grid.IsSelected && grid.FloorNumber != floor)
            {
                grid.HideAll();
            }
            grid.IsSelected = false;
        }
        // A floor without a grid leaves no grid selected, and SelectedGrid is then null.
        if (sceneGrids.FirstOrDefault(g => g.FloorNumber == floor) is { } shown)
        {
            shown.ShowAll();
            shown.IsSelected = true;
        }
    }

    /// <summary>Marks the cells of room <paramref name="id"/> on floor <paramref name="floor"/>'s grids (every grid when all floors show together) as current; the floor shown stays.</summary>
    public void UpdateCurrentlyViewedCell(int floor, string? id)
    {
        foreach (SceneGrid grid in sceneGrids)
        {
            if (!shouldShowAllLevelsTogether && grid.Number != floor)
            {
                continue;
            }
            foreach (SceneCell cell in grid.SceneCells)
            {
                // The search goes on after a match, so ShortcutNavigation is told of each matching
                // cell in turn.
                if (cell.Location?.Id == id)
                {
                    ShortcutNavigation?.SetCurrentlyViewingCell(cell);
                }
            }
        }
    }

    /// <summary>
    /// Pads to two digits, 3 to "03", while 12 stays "12"; the invariant culture keeps object names
    /// the same on every system.
    /// </summary>
    private static string Two(int i) => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
