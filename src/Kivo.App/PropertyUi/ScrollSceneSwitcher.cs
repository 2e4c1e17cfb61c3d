using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.Engine.Input;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.PropertyUi;

/// <summary>The touch-mode room switcher: a list with a heading and a grid per floor, scrolled by dragging a finger.</summary>
public sealed class ScrollSceneSwitcher : Component
{
    private Global Global => Global.Of(Runtime);

    private readonly List<SceneGrid> locationGrids = [];

    /// <summary>The object that holds the list content.</summary>
    public SceneObject? RoomSwitcherList { get; set; }

    public RectTransform? RoomSwitcherListRect { get; set; }

    /// <summary>Makes a floor heading under the list; its first text reads the floor.</summary>
    public Func<SceneObject, SceneObject>? FloorTitleTemplate { get; set; }

    public Func<SceneObject, SceneObject>? LocationGridTemplate { get; set; }

    /// <summary>Canvas units the list moves per pixel a finger moves.</summary>
    public float DragScale { get; set; } = 1f;

    public Func<Property?> CurrentProperty { get; set; } = () => null;

    public bool IsSetup { get; private set; }

    public IReadOnlyList<SceneGrid> LocationGrids => locationGrids;

    /// <summary>The visible height: the switcher's own rectangle's height.</summary>
    public float RoomSwitcherHeight { get; private set; }

    public Vector2 RoomSwitcherListRectPosition
    {
        get => RoomSwitcherListRect?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (RoomSwitcherListRect is not null)
            {
                RoomSwitcherListRect.AnchoredPosition = value;
            }
        }
    }

    protected override void Awake()
    {
        Global.View?.Register(this);
        RoomSwitcherHeight = SceneObject.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
    }

    /// <summary>Fills the list once: a heading and a grid per floor of the navigation graph.</summary>
    public void Setup()
    {
        if (IsSetup || RoomSwitcherList is null)
        {
            return;
        }
        IsSetup = true;
        List<int> floors = CurrentProperty()?.Structure.NavGraph?.GetFloorList() ?? [];
        for (int i = 0; i < floors.Count; i++)
        {
            int number = floors[i];
            if (FloorTitleTemplate is not null && FloorTitleTemplate(RoomSwitcherList).GetComponentInChildren<TextLabel>(includeInactive: true) is { } heading)
            {
                heading.Text = "Floor " + number;
            }
            if (LocationGridTemplate is null)
            {
                continue;
            }
            SceneObject obj = LocationGridTemplate(RoomSwitcherList);
            obj.Name = "LocationGrid" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "_" + "LocationGrid " + number;
            if (obj.GetComponentInChildren<SceneGrid>(includeInactive: true) is not { } grid)
            {
                continue;
            }
            if (grid.Title is not null)
            {
                grid.Title.Text = "LocationGrid " + number;
            }
            grid.Number = number;
            grid.Populate(number);
            locationGrids.Add(grid);
        }
    }

    protected override void Update()
    {
        if (!IsSetup || RoomSwitcherListRect is null)
        {
            return;
        }
        if (Runtime.Input.TouchCount > 0 && Runtime.Input.Touches[0].Phase == TouchPhase.Moved)
        {
            // Screen y runs down, canvas y up: a finger moving up moves the list up.
            Vector2 p = RoomSwitcherListRect.AnchoredPosition;
            RoomSwitcherListRect.AnchoredPosition = p with { Y = p.Y - (DragScale * Runtime.Input.Touches[0].DeltaPosition.Y) };
        }
        RoomSwitcherListRect.AnchoredPosition = RoomSwitcherListRect.AnchoredPosition with { Y = ClampScroll(RoomSwitcherListRect.AnchoredPosition.Y, RoomSwitcherListRect.SizeDelta.Y, RoomSwitcherHeight) };
    }

    /// <summary>
    /// A list position kept between 0 and the list's overhang. A list shorter than the visible
    /// height has no overhang and stays at its top (a negative bound would flip it between 0 and
    /// the bound every frame).
    /// </summary>
    public static float ClampScroll(float y, float listHeight, float visibleHeight) =>
        Math.Clamp(y, 0f, Math.Max(0f, listHeight - visibleHeight));
}
