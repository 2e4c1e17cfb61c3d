/*
 * Checks the sizes and positions that layout groups give their children. Each test builds a small
 * tree on the test bed's canvas, sets the group up and then calls the rebuild, after which the
 * rectangles hold the results. Canvas rectangles have y pointing up, so the Bottom of a
 * RectangleF, its largest y, is the visual top edge.
 */
using System.Drawing;
using System.Numerics;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly UiTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_skips_inactive_ones_and_fits_nested_groups_first()
    {
        RectTransform pane = bed.Rect("Pane", 0, 0, 300, 10);
        VerticalLayoutGroup outer = pane.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the sums below show: 10 + 20 comes off the
        // width, 5 + 7 goes into the height.
        outer.Padding = new RectOffset(10, 20, 5, 7);
        outer.Spacing = 4;
        outer.FitHeightToContent = true;

        RectTransform a = bed.Rect("A", 0, 0, 50, 30, pane.SceneObject);
        RectTransform hidden = bed.Rect("Hidden", 0, 0, 50, 1000, pane.SceneObject);
        hidden.SceneObject.SetActive(false);
        RectTransform inner = bed.Rect("Inner", 0, 0, 50, 0, pane.SceneObject);
        VerticalLayoutGroup innerGroup = inner.SceneObject.AddComponent<VerticalLayoutGroup>();
        innerGroup.Spacing = 2;
        innerGroup.FitHeightToContent = true;
        bed.Rect("I1", 0, 0, 10, 10, inner.SceneObject);
        RectTransform i2 = bed.Rect("I2", 0, 0, 10, 99, inner.SceneObject);
        // The preferred height replaces the rectangle's own 99, so the inner group measures 10 + 2
        // + 20 = 32.
        i2.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20;
        RectTransform ignored = bed.Rect("Free", 0, 0, 10, 500, pane.SceneObject);
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        UiLayout.Rebuild(bed.Canvas.SceneObject);

        Assert.Equal(32f, inner.SizeDelta.Y);
        // The sum is 78 with a single spacing of 4, because the hidden and the ignored child take
        // neither height nor a gap. The inner group must be fitted first, or its starting height
        // of 0 would be used.
        Assert.Equal(5f + 30f + 4f + 32f + 7f, pane.SizeDelta.Y);
        RectangleF paneRect = pane.CanvasRect;
        RectangleF aRect = a.CanvasRect;
        Assert.Equal(paneRect.X + 10f, aRect.X, 3);
        Assert.Equal(300f - 30f, aRect.Width, 3);
        Assert.Equal(paneRect.Bottom - 5f, aRect.Bottom, 3);
        Assert.Equal(aRect.Y - 4f, inner.CanvasRect.Bottom, 3);
        Assert.Equal(new Vector2(0, 0), ignored.AnchoredPosition);
    }

    [Theory]
    [InlineData(0, 300f, 3)]
    [InlineData(0, 150f, 1)]
    [InlineData(2, 300f, 2)]
    public void Grid_fills_rows_left_to_right_with_as_many_columns_as_fit_or_as_asked(int constraint, float width, int expectedColumns)
    {
        RectTransform grid = bed.Rect("Grid", 0, 0, width, 10);
        GridLayoutGroup group = grid.SceneObject.AddComponent<GridLayoutGroup>();
        group.CellSize = new Vector2(90, 50);
        group.Spacing = new Vector2(10, 6);
        group.ConstraintCount = constraint;
        group.FitHeightToContent = true;
        var cells = Enumerable.Range(0, 5).Select(i => bed.Rect("C" + i, 0, 0, 1, 1, grid.SceneObject)).ToList();

        UiLayout.Rebuild(bed.Canvas.SceneObject);

        // Three columns need 3 * 90 + 2 * 10 = 290 and fit in 300, where four would need 390. In
        // 150 only one fits, as two need 190. A constraint above 0 sets the count itself.
        Assert.Equal(expectedColumns, group.Columns(width));
        // Integer division rounded up: 5 cells in 3 columns give 7 / 3 = 2 rows, so the height is
        // 2 * 50 + 6 = 106.
        int rows = (5 + expectedColumns - 1) / expectedColumns;
        Assert.Equal((rows * 50f) + ((rows - 1) * 6f), grid.SizeDelta.Y);
        RectangleF first = cells[0].CanvasRect;
        RectangleF next = cells[1].CanvasRect;
        if (expectedColumns > 1)
        {
            Assert.Equal(first.X + 100f, next.X, 3);
            Assert.Equal(first.Y, next.Y, 3);
        }
        else
        {
            // The next row lies lower by the cell height of 50 plus the spacing of 6, and lower
            // means a smaller y.
            Assert.Equal(first.Y - 56f, next.Y, 3);
        }
        Assert.Equal(new SizeF(90, 50), first.Size);
    }
}
