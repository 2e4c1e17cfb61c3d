using System.Numerics;
using System.Text.Json.Nodes;
using Kivo.App.Core;
using Kivo.App.Scenes;
using Kivo.Engine.UI;
using Kivo.Engine.XR;

namespace Kivo.Desktop.Automation;

/// <summary>
/// Script commands of the in-tour interface: turning the head to an overlay element as the
/// snapshot describes it, switching touch mode as the diagnostics menu does, and placing the
/// target the off-screen indicator guides to.
/// </summary>
public static class TourCommands
{
    public static void Register(ScriptCommands c)
    {
        c.Register("look-at", LookAt);
        c.Register("touch", Touch);
        c.Register("safe-frame-target", SafeFrameTarget);
    }

    /// <summary>"look-at cell NAME", "look-at floor N": the head turns to the element's <c>gaze</c> in the propertyUi key; "look-at object NAME[/CHILD]" to an interface object's centre.</summary>
    private static IEnumerable<bool> LookAt(ScriptContext context, IReadOnlyList<string> args)
    {
        ScriptCommands.Expect(args, 2, 16, "look-at cell NAME | floor N | object NAME[/CHILD] | lesson marker");
        string kind = args[0];
        string name = string.Join(' ', args.Skip(1));
        Vector2 gaze = kind switch
        {
            "cell" => GazeOf(context, "cells", "scene", name),
            "floor" => GazeOf(context, "floorButtons", "floor", name),
            "object" => GazeOfObject(context, name),
            "lesson" => GazeOfLesson(context),
            _ => throw new ScriptFailure($"'{kind}' is not something to look at (cell, floor, object, lesson marker)."),
        };
        HeadPose.Of(context.Runtime).Set(gaze.X, gaze.Y);
        yield return true;
        if (kind == "object")
        {
            // The eye moves with the head it sits on: the angles are taken again from where the
            // turn has put it, until they settle on the object.
            for (int i = 0; i < ObjectAimPasses; i++)
            {
                gaze = GazeOfObject(context, name);
                HeadPose.Of(context.Runtime).Set(gaze.X, gaze.Y);
                yield return true;
            }
        }
    }

    /// <summary>Further aims at an interface object after the first turn.</summary>
    private const int ObjectAimPasses = 3;

    private static Vector2 GazeOf(ScriptContext context, string list, string field, string wanted)
    {
        context.Snapshot.TryRead("propertyUi", out JsonNode? ui);
        if (ui?[list] is not JsonArray items)
        {
            throw new ScriptFailure("the property overlay is not set up (propertyUi is null).");
        }
        foreach (JsonNode? item in items)
        {
            if (item?[field]?.ToString() == wanted && item["gaze"] is JsonArray { Count: 2 } g)
            {
                return new Vector2((float)g[0]!.GetValue<double>(), (float)g[1]!.GetValue<double>());
            }
        }
        string shown = string.Join(", ", items.Select(i => i?[field]?.ToString()));
        throw new ScriptFailure($"no {list} entry has {field} '{wanted}' (shown: {shown}).");
    }

    /// <summary>The marker the navigation lesson in progress points at ("look-at lesson marker").</summary>
    private static Vector2 GazeOfLesson(ScriptContext context)
    {
        context.Snapshot.TryRead("onboarding", out JsonNode? onboarding);
        if (onboarding?["navigation"]?["gaze"] is not JsonArray { Count: 2 } g)
        {
            throw new ScriptFailure("no navigation lesson points at a marker now (onboarding.navigation.gaze is null).");
        }
        return new Vector2((float)g[0]!.GetValue<double>(), (float)g[1]!.GetValue<double>());
    }

    private static Vector2 GazeOfObject(ScriptContext context, string path)
    {
        RectTransform rect = UiFind.Active(context.Runtime, path)?.GetComponent<RectTransform>()
            ?? throw new ScriptFailure($"'{path}' is not a shown interface object.");
        Vector3[] corners = rect.GetWorldCorners();
        Vector3 eye = context.App.CameraManager?.Camera?.Transform.Position ?? Vector3.Zero;
        return App.Interaction.ViewGeometry.LookAngles(eye, (corners[0] + corners[2]) * 0.5f);
    }

    /// <summary>"touch on|off": touch support as the diagnostics menu switches it, the room switcher chosen again.</summary>
    private static IEnumerable<bool> Touch(ScriptContext context, IReadOnlyList<string> args)
    {
        ScriptCommands.Expect(args, 1, 1, "touch on|off");
        context.App.Settings.FeatureFlags.TouchSupported = args[0] switch
        {
            "on" => true,
            "off" => false,
            _ => throw new ScriptFailure($"touch takes on or off, not '{args[0]}'."),
        };
        context.App.View?.ShortcutNavigation?.ChooseBetweenScrollSwitcherAndFloorSwitcher();
        yield return true;
    }

    /// <summary>"safe-frame-target YAW PITCH" shows the indicator's target 5 m away in that head direction; "safe-frame-target off" hides it.</summary>
    private static IEnumerable<bool> SafeFrameTarget(ScriptContext context, IReadOnlyList<string> args)
    {
        ScriptCommands.Expect(args, 1, 2, "safe-frame-target YAW PITCH | off");
        Kivo.Engine.Scenes.SceneObject target = FindTarget(context)
            ?? throw new ScriptFailure("there is no safe-frame target (the tour's scene is not loaded).");
        if (args.Count == 1)
        {
            if (args[0] != "off")
            {
                throw new ScriptFailure("expected: safe-frame-target YAW PITCH | off");
            }
            target.SetActive(false);
            yield return true;
            yield break;
        }
        float yaw = ScriptCommands.Number(args[0], "YAW") * MathF.PI / 180f;
        float pitch = ScriptCommands.Number(args[1], "PITCH") * MathF.PI / 180f;
        var direction = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        target.Transform.Position = direction * 5f;
        target.Transform.LookAt(Vector3.Zero);
        target.SetActive(true);
        yield return true;
    }

    private static Kivo.Engine.Scenes.SceneObject? FindTarget(ScriptContext context)
    {
        foreach (Kivo.Engine.Scenes.Scene scene in context.Runtime.Scenes.ActiveScenes())
        {
            if (scene.RootObjects.FirstOrDefault(o => o.Name == SafeFrameContent.TARGET_NAME) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
