/*
 * Stacks children downwards by setting their anchors, size and position, and returns the height
 * used, padding included. UiLayout calls Apply after the children's own groups have run, and may
 * write the returned height into this group's rectangle.
 */
using System.Numerics;

namespace Kivo.Engine.UI;

/// <summary>
/// Stacks the children from the top, <see cref="Spacing"/> apart. With <see cref="ChildControlWidth"/>
/// each child spans the width inside the padding; otherwise it keeps its width and is centred.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing
    {
        get;
        set => SetStructural(ref field, value);
    }

    public bool ChildControlWidth
    {
        get;
        set => SetStructural(ref field, value);
    } = true;

    public override float Apply(RectTransform own)
    {
        float y = Padding.Top;
        bool first = true;
        foreach (RectTransform child in LayoutChildren())
        {
            if (!first)
            {
                y += Spacing;
            }
            first = false;
            float h = HeightOf(child);
            Vector2 pivot = child.Pivot;
            if (ChildControlWidth)
            {
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(1f, 1f);
                var size = new Vector2(-Padding.Horizontal, h);
                child.SizeDelta = size;
                // The position is that of the pivot, measured upwards from the top edge. With y =
                // 0, h = 40 and a pivot of 0.5, it is -40 + 20 = -20, so the child's top touches
                // the edge.
                child.AnchoredPosition = new Vector2(Padding.Left + (size.X * pivot.X), -(y + h) + (h * pivot.Y));
            }
            else
            {
                float w = child.SizeDelta.X;
                child.AnchorMin = new Vector2(0.5f, 1f);
                child.AnchorMax = new Vector2(0.5f, 1f);
                child.SizeDelta = new Vector2(w, h);
                child.AnchoredPosition = new Vector2(((Padding.Left - Padding.Right) / 2f) + ((pivot.X - 0.5f) * w), -(y + h) + (h * pivot.Y));
            }
            y += h;
        }
        // Without children this is just the top and bottom padding.
        return y + Padding.Bottom;
    }
}
