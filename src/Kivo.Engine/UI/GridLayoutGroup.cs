using System.Numerics;

namespace Kivo.Engine.UI;

/// <summary>
/// Places the children in cells of <see cref="CellSize"/>, left to right and top to bottom, in
/// <see cref="ConstraintCount"/> columns (0: as many as fit the width), the grid centred horizontally.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize
    {
        get;
        set => SetStructural(ref field, value);
    } = new(100f, 100f);

    public Vector2 Spacing
    {
        get;
        set => SetStructural(ref field, value);
    }

    public int ConstraintCount
    {
        get;
        set => SetStructural(ref field, value);
    }

    /// <summary>The number of columns for a rectangle of the given width.</summary>
    public int Columns(float width)
    {
        if (ConstraintCount > 0)
        {
            return ConstraintCount;
        }
        float inner = width - Padding.Horizontal;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
    }

    public override float Apply(RectTransform own)
    {
        List<RectTransform> children = LayoutChildren();
        float width = own.CanvasRect.Width;
        int columns = Columns(width);
        float gridWidth = (columns * CellSize.X) + ((columns - 1) * Spacing.X);
        float left = Padding.Left + (((width - Padding.Horizontal) - gridWidth) / 2f);
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform child = children[i];
            int column = i % columns;
            int row = i / columns;
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = CellSize;
            float x = left + (column * (CellSize.X + Spacing.X));
            float top = Padding.Top + (row * (CellSize.Y + Spacing.Y));
            child.AnchoredPosition = new Vector2(x + (CellSize.X * child.Pivot.X), -(top + CellSize.Y) + (CellSize.Y * child.Pivot.Y));
        }
        int rows = children.Count == 0 ? 0 : ((children.Count - 1) / columns) + 1;
        return Padding.Vertical + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
    }
}
