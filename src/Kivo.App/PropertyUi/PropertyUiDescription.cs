using System.Drawing;
using System.Numerics;
using System.Text.Json.Nodes;
using Kivo.App.Interaction;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;
using Kivo.Engine.UI;

namespace Kivo.App.PropertyUi;

/// <summary>
/// The overlay as scripts and tests see it: whether it is up, which switcher shows, the viewer's
/// floor, and every shown room cell, floor button and floor plan with the head direction that puts the
/// reticle on it and its rectangle in the window; with the carousel, its centred cell and whether the
/// row is still sliding.
/// </summary>
public static class PropertyUiDescription
{
    public static JsonObject? Describe(EngineRuntime runtime, PropertyUI? ui, CameraManager? cameras)
    {
        if (ui is not { HasBeenSetup: true } || cameras?.Camera is not { } camera)
        {
            return null;
        }
        ShortcutNavigation? shortcuts = ui.ShortcutNavigation;
        var cells = new JsonArray();
        var buttons = new JsonArray();
        if (shortcuts is not null && ui.SceneObject.ActiveInHierarchy)
        {
            foreach (SceneCell cell in ShownCells(shortcuts))
            {
                JsonObject entry = Element(runtime, camera, cell.SceneObject.GetComponent<RectTransform>());
                entry.Insert(0, "scene", cell.Location?.Name);
                entry.Insert(1, "photosphereId", cell.Location?.Scans.FirstOrDefault()?.Photosphere?.Id);
                entry.Insert(2, "floor", cell.Location?.Floor);
                cells.Add(entry);
            }
            if (shortcuts.FloorSwitcher is { SceneObject.ActiveInHierarchy: true } switcher && shortcuts.FloorButtons is { ActiveInHierarchy: true })
            {
                foreach (FloorButton button in switcher.FloorButtons)
                {
                    JsonObject entry = Element(runtime, camera, button.SceneObject.GetComponent<RectTransform>());
                    entry.Insert(0, "floor", button.Number);
                    buttons.Add(entry);
                }
            }
        }
        var plans = new JsonArray();
        if (ui.FloorPlans is { SceneObject.ActiveInHierarchy: true } stack)
        {
            foreach (FloorPlanNav plan in stack.FloorPlans)
            {
                JsonObject entry = Element(runtime, camera, plan.Rect);
                entry.Insert(0, "floor", plan.FloorNumber);
                entry.Insert(1, "focused", plan.HasFocus);
                entry.Insert(2, "shown", plan.Picture?.Sprite is not null);
                plans.Add(entry);
            }
        }
        return new JsonObject
        {
            ["open"] = ui.CurrentState == PropertyUIState.ACTIVE,
            ["switcher"] = shortcuts?.SwitcherName,
            ["currentFloor"] = Kivo.App.Core.Global.Of(runtime).ViewerRegistry.PhotosphereManager?.CurrentScan?.Floor,
            ["cells"] = cells,
            ["floorButtons"] = buttons,
            ["floorPlans"] = plans,
            ["floorPlansShown"] = plans.Count(p => p!["shown"]!.GetValue<bool>()),
            ["carousel"] = shortcuts?.FloorSwitcher?.SelectedGrid is SceneCarousel carousel
                ? new JsonObject { ["cell"] = carousel.CurrentCellIndex, ["sliding"] = carousel.IsSliding }
                : null,
        };
    }

    /// <summary>The cells on show: the selected grid's in gaze mode, every floor's in the scroll list.</summary>
    private static IEnumerable<SceneCell> ShownCells(ShortcutNavigation shortcuts)
    {
        if (shortcuts.ScrollSceneSwitcher is { SceneObject.ActiveInHierarchy: true } scroll)
        {
            return scroll.LocationGrids.SelectMany(g => g.SceneCells);
        }
        return shortcuts.FloorSwitcher?.SelectedGrid?.SceneCells ?? [];
    }

    /// <summary>The gaze that puts the reticle on the element's centre now, and its window rectangle (null off screen).</summary>
    public static JsonObject Element(EngineRuntime runtime, Camera camera, RectTransform? rect)
    {
        if (rect is null)
        {
            return new JsonObject { ["gaze"] = null, ["screen"] = null };
        }
        Vector3[] corners = rect.GetWorldCorners();
        Vector2 gaze = ViewGeometry.LookAngles(camera.Transform.Position, (corners[0] + corners[2]) * 0.5f);
        RectangleF? screen = ViewGeometry.WindowRect(runtime, camera, corners);
        return new JsonObject
        {
            ["gaze"] = Pair(gaze.X, gaze.Y, 3),
            ["screen"] = screen is { } s ? new JsonArray(Round(s.X), Round(s.Y), Round(s.Width), Round(s.Height)) : null,
        };
    }

    private static JsonArray Pair(float a, float b, int digits) => new(Math.Round(a, digits), Math.Round(b, digits));

    private static double Round(float v) => Math.Round(v, 4);
}
