using System.Collections;
using Kivo.App.Model;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Animation;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Scene = Kivo.App.Model.Scene;

namespace Kivo.App.PropertyUi;

/// <summary>
/// One grid of room cells: one cell per distinct room name of a floor (or of the whole property),
/// popping in one by one in random order while the grid itself animates in.
/// </summary>
public class SceneGrid : Component
{
    public const float MINIMUM_RANDOM_DELAY = 0.2f;
    public const float MAXIMUM_RANDOM_DELAY = 0.6f;
    public const string GRID_APPEAR_ANIMATION = "SceneGridAppear";

    private readonly List<SceneCell> sceneCells = [];
    private readonly Random random = new(7);
    private Routine? deactivation;
    private bool waitedAFrame;
    private bool isSetup;

    public bool IsSelected { get; set; }

    public int FloorNumber { get; set; }

    public TextLabel? Title { get; set; }

    public int Number { get; set; } = 1;

    public IReadOnlyList<SceneCell> SceneCells => sceneCells;

    /// <summary>Makes one cell under the given parent (the scene's cell template).</summary>
    public Func<SceneObject, SceneObject>? SceneCellTemplate { get; set; }

    /// <summary>Parent of the cells; its grid layout arranges them.</summary>
    public SceneObject? GridLayout { get; set; }

    public AnimationPlayer? GridAnim { get; set; }

    public Func<Property?> CurrentProperty { get; set; } = () => null;

    /// <summary>Handed to every cell: the room switcher that tracks the current and focused cells.</summary>
    public ShortcutNavigation? ShortcutNavigation { get; set; }

    public PhotosphereManager? PhotosphereManager { get; set; }

    public Func<bool> TouchMode { get; set; } = () => false;

    /// <summary>The grid has more than one cell.</summary>
    public bool IsOnboardable => sceneCells.Count > 1;

    /// <summary>The scenes of one floor, a cell per room.</summary>
    public void Populate(int floorNumber)
    {
        FloorNumber = floorNumber;
        CreateCells(CurrentProperty()?.Structure.GetAllScenesOnFloor(floorNumber));
    }

    /// <summary>Every scene of the property, in its display order.</summary>
    public void PopulateAll() => CreateCells(CurrentProperty()?.Structure.GetAllScenesInQCOrder());

    /// <summary>
    /// The scenes that get a cell: scenes with scans, one per name cut before its first "(" (the
    /// first scene of each name; "Bedroom (1)" and "Bedroom (2)" give one), in the order first met.
    /// </summary>
    public static List<Scene> UniqueLocations(IEnumerable<Scene>? scenes)
    {
        var kept = new List<Scene>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (Scene scene in scenes ?? [])
        {
            if (scene.Scans.Count == 0)
            {
                continue;
            }
            if (keys.Add(LocationKey(scene.Name)))
            {
                kept.Add(scene);
            }
        }
        return kept;
    }

    /// <summary>A room name cut before its first "(" with trailing blanks removed.</summary>
    public static string LocationKey(string? name)
    {
        string text = name ?? "";
        int bracket = text.IndexOf('(', StringComparison.Ordinal);
        return (bracket >= 0 ? text[..bracket] : text).TrimEnd();
    }

    public static string CellName(int index, string? sceneName) =>
        "SceneCell" + index.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "(" + sceneName + ")";

    private void CreateCells(List<Scene>? scenes)
    {
        if (scenes is null || SceneCellTemplate is null || GridLayout is null)
        {
            return;
        }
        int i = 0;
        foreach (Scene scene in UniqueLocations(scenes))
        {
            SceneObject obj = SceneCellTemplate(GridLayout);
            obj.Name = CellName(i, scene.Name);
            i++;
            if (obj.GetComponent<SceneCell>() is not { } cell)
            {
                continue;
            }
            cell.ShortcutNavigation = ShortcutNavigation;
            cell.PhotosphereManager = PhotosphereManager;
            cell.TouchModeSource = TouchMode;
            cell.Fill(scene);
            sceneCells.Add(cell);
        }
    }

    /// <summary>Activates the grid, plays its appear animation, and lets every cell pop in after a random delay.</summary>
    public void ShowAll()
    {
        GridAnim ??= SceneObject.GetComponent<AnimationPlayer>();
        StopRoutine(deactivation);
        deactivation = null;
        SceneObject.SetActive(true);
        if (GridAnim?[GRID_APPEAR_ANIMATION] is { } state)
        {
            state.Speed = 1f;
            state.Time = 0f;
            GridAnim.Play(GRID_APPEAR_ANIMATION);
        }
        foreach (SceneCell cell in sceneCells)
        {
            cell.ChangeToAppearingState();
            cell.RewindAppear(speed: 1f);
            float delay = MINIMUM_RANDOM_DELAY + ((float)random.NextDouble() * (MAXIMUM_RANDOM_DELAY - MINIMUM_RANDOM_DELAY));
            StartRoutine(AppearAfter(cell, delay));
        }
    }

    public void Show(SceneCell cell)
    {
        cell.RewindAppear(speed: 1f);
        cell.PlayAppear();
        cell.ChangeToAppearingState();
    }

    /// <summary>Holds every cell in its hidden pose; the grid object goes inactive 0.1 s later.</summary>
    public void HideAll()
    {
        foreach (SceneCell cell in sceneCells)
        {
            cell.RewindAppear(speed: 0f);
            cell.PlayAppear();
            cell.ChangeToDisappearingState();
        }
        StopRoutine(deactivation);
        deactivation = StartRoutine(DeactivateAfter(0.1));
    }

    public void SetGridInactive() => SceneObject.SetActive(false);

    protected override void Update() => TouchModeSetup();

    /// <summary>In touch mode the grid shows itself on its second frame.</summary>
    protected void TouchModeSetup()
    {
        if (!TouchMode() || isSetup)
        {
            return;
        }
        if (!waitedAFrame)
        {
            waitedAFrame = true;
            return;
        }
        GridAnim ??= SceneObject.GetComponent<AnimationPlayer>();
        ShowAll();
        isSetup = true;
    }

    private IEnumerator AppearAfter(SceneCell cell, float delay)
    {
        yield return Wait.ForSeconds(delay);
        // A cell marked current meanwhile still appears; one hidden meanwhile stays hidden.
        if (cell.State != SceneCellState.Disappearing)
        {
            cell.PlayAppear();
        }
    }

    private IEnumerator DeactivateAfter(double seconds)
    {
        yield return Wait.ForSeconds(seconds);
        deactivation = null;
        SceneObject.SetActive(false);
    }
}
