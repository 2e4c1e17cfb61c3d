using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// Places the active children of its object's rectangle. Groups are applied by
/// <see cref="UiLayout.Rebuild"/>, children before parents, so a group that fits its height to its
/// content is measured before the group it sits in.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding
    {
        get;
        set => SetStructural(ref field, value);
    }

    /// <summary>Sets the object's own height to what its children need.</summary>
    public bool FitHeightToContent
    {
        get;
        set => SetStructural(ref field, value);
    }

    /// <summary>Lays the children out; returns the height they need, padding included.</summary>
    public abstract float Apply(RectTransform own);

    /// <summary>The children that take part: active, with a rectangle, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (SceneObject child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || child.IsPendingDestroy)
            {
                continue;
            }
            if (child.GetComponent<LayoutElement>() is { IgnoreLayout: true })
            {
                continue;
            }
            if (child.GetComponent<RectTransform>() is { } rect)
            {
                list.Add(rect);
            }
        }
        return list;
    }

    /// <summary>The height a child asks for: its layout element's preferred height, else its own.</summary>
    public static float HeightOf(RectTransform child)
    {
        if (child.SceneObject.GetComponent<LayoutElement>() is { PreferredHeight: >= 0f } element)
        {
            return element.PreferredHeight;
        }
        return child.SizeDelta.Y;
    }
}
