/*
 * Checks through public counters that layout, draw lists, rectangles and text placement are redone
 * after a change and left alone otherwise. xUnit builds a new instance for each case, so the
 * constructor's small tree (a list, a row, a rich-text label) starts fresh and is run for two
 * frames to settle. Tests then read the counters, change something, call Frame and compare. The
 * painter holds just the latest frame's texts, so earlier output must be copied before the next
 * call.
 */
using System.Numerics;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

/// <summary>
/// Layout, rectangles and placed text are computed when something they depend on changes, and only
/// read while nothing does.
/// </summary>
public sealed class UiInvalidationTests : IDisposable
{
    private readonly UiTestBed bed = new();
    private readonly RecordingPainter painter = new();
    private readonly RectTransform list;
    private readonly RectTransform row;
    private readonly TextLabel label;

    public UiInvalidationTests()
    {
        list = bed.Rect("List", 10, 10, 200, 10);
        VerticalLayoutGroup group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.FitHeightToContent = true;
        row = bed.Rect("Row", 0, 0, 200, 40, list.SceneObject);
        label = row.SceneObject.AddComponent<TextLabel>();
        label.Text = "<color=#FF0000>Kitchen</color> and hall";
        label.BestFit = true;
        label.FontSize = 30;
        // The first frame does the initial layout and the second lets it settle; with one frame,
        // leftover work would be counted against the tests.
        Frame();
        Frame();
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Each name needs a case in the switch below: an unmatched name changes nothing, so the
    /// expected extra placement never comes and the test fails.
    /// </summary>
    public static TheoryData<string> Changes => ["text", "colour", "font size", "row size", "parent", "screen", "sibling"];

    private void Frame()
    {
        bed.Host.Step();
        // Cleared before drawing so that Texts describes one frame and can be compared with a copy
        // from another.
        painter.Texts.Clear();
        UiRenderer.DrawScreenCanvases(bed.Host.Runtime, painter);
    }

    [Fact]
    public void Frames_in_which_nothing_changes_walk_and_lay_out_nothing_and_draw_the_same_text()
    {
        int passes = bed.Canvas.LayoutPasses;
        int drawLists = bed.Canvas.DrawListBuilds;
        int rects = row.CanvasRectComputations;
        int placements = label.PlacementCount;
        var drawn = painter.Texts.ToList();

        for (int i = 0; i < 5; i++)
        {
            Frame();
        }

        Assert.Equal(passes, bed.Canvas.LayoutPasses);
        Assert.Equal(drawLists, bed.Canvas.DrawListBuilds);
        Assert.Equal(rects, row.CanvasRectComputations);
        Assert.Equal(placements, label.PlacementCount);
        Assert.Equal(drawn, painter.Texts);
        Assert.NotEmpty(drawn);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_again_once_and_the_drawing_follows_it(string change)
    {
        int placements = label.PlacementCount;
        var before = painter.Texts.ToList();
        switch (change)
        {
            case "text":
                label.Text = "Bedroom";
                break;
            case "colour":
                // Rich text goes off as well, so the markup in the label is no longer interpreted.
                // Two properties change, yet one placement is expected.
                label.Color = System.Drawing.Color.Blue;
                label.RichText = false;
                break;
            case "font size":
                label.BestFit = false;
                label.FontSize = 12;
                break;
            case "row size":
                row.SizeDelta = new Vector2(200, 80);
                break;
            case "parent":
                row.SceneObject.Transform.SetParent(bed.Rect("Other", 100, 300, 200, 40).SceneObject.Transform, keepWorld: false);
                break;
            case "screen":
                // Halving the screen takes the scale from 2 pixels per unit to 1, so the text must
                // be placed again though no element was touched.
                bed.Host.Runtime.Input.ScreenWidth = 375;
                bed.Host.Runtime.Input.ScreenHeight = 667;
                break;
            case "sibling":
                // A child 25 units high becomes first in the list, which pushes the row down
                // without changing the row itself.
                bed.Rect("Above", 0, 0, 200, 25, list.SceneObject).SceneObject.Transform.SetAsFirstSibling();
                break;
        }

        Frame();
        int afterChange = label.PlacementCount;
        Frame();
        Frame();

        Assert.Equal(placements + 1, afterChange);
        Assert.Equal(afterChange, label.PlacementCount);
        Assert.NotEqual(before, painter.Texts);
    }

    [Fact]
    public void A_rectangle_follows_its_parent_and_the_canvas_without_being_asked_to()
    {
        // Canvas Y grows upwards, so Bottom, the larger Y, is the edge seen on top. No frame runs
        // in this test: reading CanvasRect must itself notice the moved parent.
        float rowTop = row.CanvasRect.Bottom;
        list.AnchoredPosition += new Vector2(0, -50);
        Assert.Equal(rowTop - 50, row.CanvasRect.Bottom);

        bed.Canvas.ReferenceResolution = new Vector2(750, 1334);
        Assert.Equal(bed.Canvas.Size.Y - 10 - 50, list.CanvasRect.Bottom);
    }

    [Fact]
    public void A_layout_group_places_a_new_child_on_the_next_frame_and_then_rests()
    {
        RectTransform added = bed.Rect("Added", 0, 0, 200, 30, list.SceneObject);
        Frame();

        // Top is the lower edge here: the new child hangs directly under the row, so its lower
        // edge is its own height of 30 further down. The list then fits 40 + 30 = 70.
        Assert.Equal(row.CanvasRect.Top - 30, added.CanvasRect.Top);
        Assert.Equal(70f, list.SizeDelta.Y);

        // The pass that moved the child is checked by one more; after that the canvas rests.
        Frame();
        int passes = bed.Canvas.LayoutPasses;
        Frame();
        Frame();
        Assert.Equal(passes, bed.Canvas.LayoutPasses);
    }
}
