using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// Applies the layout groups of a UI tree, children before parents, so that nested groups that fit
/// their height to their content are measured before the group holding them. Inactive branches are
/// skipped. Canvases run it in their late update; tests call it directly.
/// </summary>
public static class UiLayout
{
    public static void Rebuild(SceneObject root)
    {
        if (!root.ActiveSelf || root.IsDestroyed)
        {
            return;
        }
        foreach (SceneObject child in root.Children)
        {
            Rebuild(child);
        }
        if (root.GetComponent<LayoutGroup>() is { Enabled: true } group && root.GetComponent<RectTransform>() is { } rect)
        {
            float needed = group.Apply(rect);
            if (group.FitHeightToContent)
            {
                rect.SizeDelta = new Vector2(rect.SizeDelta.X, needed);
            }
        }
    }
}
