using System.Drawing;
using System.Numerics;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// Finds what lies under a point of the screen on the screen-space canvases: objects whose
/// rectangle holds the point and that catch taps (an image that is a raycast target, or a scroll
/// view), inside every mask above them. A button catches taps through its image. The topmost, drawn last, comes first.
/// </summary>
public static class UiRaycaster
{
    public static List<SceneObject> RaycastAll(EngineRuntime runtime, Vector2 screenPoint)
    {
        var hits = new List<SceneObject>();
        foreach (Canvas canvas in Canvas.ActiveCanvases(runtime, CanvasRenderMode.ScreenSpaceOverlay))
        {
            Walk(canvas.SceneObject, screenPoint, hits);
        }
        hits.Reverse();
        return hits;
    }

    /// <summary>The nearest component of type <typeparamref name="T"/> at or above the topmost hit.</summary>
    public static T? FindHandler<T>(EngineRuntime runtime, Vector2 screenPoint, Func<T, bool>? accept = null)
        where T : Component
    {
        List<SceneObject> hits = RaycastAll(runtime, screenPoint);
        if (hits.Count == 0)
        {
            return null;
        }
        for (SceneObject? obj = hits[0]; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<T>() is { IsActiveAndEnabled: true } handler && (accept is null || accept(handler)))
            {
                return handler;
            }
        }
        return null;
    }

    private static void Walk(SceneObject obj, Vector2 point, List<SceneObject> hits)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        RectTransform? rect = obj.GetComponent<RectTransform>();
        bool inside = rect is not null && Contains(rect.ScreenRect, point);
        if (inside && CatchesTaps(obj))
        {
            hits.Add(obj);
        }
        if (!inside && obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            // Nothing of a masked branch can be hit outside its mask.
            return;
        }
        foreach (SceneObject child in obj.Children)
        {
            Walk(child, point, hits);
        }
    }

    public static bool Contains(RectangleF r, Vector2 p) => p.X >= r.Left && p.X <= r.Right && p.Y >= r.Top && p.Y <= r.Bottom;

    private static bool CatchesTaps(SceneObject obj) =>
        obj.GetComponent<Image>() is { IsActiveAndEnabled: true, RaycastTarget: true }
        || obj.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true };
}
