/*
 * Builds a JSON snapshot from the target and arrow state that the indicator's last Update left, or
 * returns null for a missing or destroyed indicator.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kivo.App.Interaction;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Viewer.SafeFrame;

/// <summary>The off-screen indicator as scripts and tests see it: whether the arrow shows, and the head direction of its target.</summary>
public static class SafeFrameDescription
{
    public static JsonObject? Describe(OffscreenIndicator? indicator, CameraManager? cameras)
    {
        if (indicator is not { IsDestroyed: false })
        {
            return null;
        }
        JsonArray? target = null;
        if (indicator.CurrentTarget is { } obj)
        {
            Vector3 position = obj.GetComponent<RectTransform>() is { } rect
                ? (rect.GetWorldCorners()[0] + rect.GetWorldCorners()[2]) * 0.5f
                : obj.Transform.Position;
            // Without a camera the angles are taken from the world origin.
            Vector2 gaze = ViewGeometry.LookAngles(cameras?.Camera?.Transform.Position ?? Vector3.Zero, position);
            target = new JsonArray(Math.Round(gaze.X, 3), Math.Round(gaze.Y, 3));
        }
        // The arrow's own flag ignores its parents, so the indicator's object must also be active
        // in the hierarchy.
        return new JsonObject
        {
            ["indicatorVisible"] = indicator.IndicatorVisible && indicator.SceneObject.ActiveInHierarchy,
            ["target"] = target,
        };
    }
}
