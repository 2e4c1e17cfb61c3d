/*
 * Plays touches, wheel turns and keys into a scrolling list and checks clicks and scroll position.
 * The constructor builds a masked viewport with ten button rows, and every button adds its row
 * number to the shared click list. Input takes effect when the host steps, so each test injects,
 * steps and then looks. Positions are written in canvas units from the top of the screen and
 * turned into pixels, while scroll positions stay in units. The content is 1000 units high in a
 * 400 unit viewport, so scrolling ends at 600.
 */
using System.Numerics;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public sealed class TapAndScrollTests : IDisposable
{
    private readonly UiTestBed bed = new();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private readonly List<int> clicks = new();

    public TapAndScrollTests()
    {
        // A 400-unit viewport over 10 rows of 100 units, each a button; 2 pixels per unit.
        RectTransform viewport = bed.Rect("Viewport", 0, 100, 375, 400);
        viewport.SceneObject.AddComponent<RectMask>();
        scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        content = bed.Rect("Content", 0, 0, 375, 0, viewport.SceneObject);
        VerticalLayoutGroup list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.FitHeightToContent = true;
        scroll.Content = content;
        for (int i = 0; i < 10; i++)
        {
            // Each handler needs its own copy. The loop variable is shared by the closures and
            // would be 10 for all of them by the time of a click.
            int row = i;
            bed.Button(bed.Rect("Row" + i, 0, 0, 375, 100, content.SceneObject), () => clicks.Add(row));
        }
        // One frame lays out the rows and fits the content's height before a test relies on them.
        bed.Host.Step();
    }

    public void Dispose() => bed.Dispose();

    private static Vector2 Px(float x, float y) => new(x * 2f, y * 2f);

    [Fact]
    public void A_tap_clicks_the_row_under_it_and_nothing_outside_the_mask_or_the_rows()
    {
        // The viewport starts at y 100, so 150 falls in row 0 and 350 in row 2.
        bed.Host.Runtime.Input.InjectTap(Px(100, 150).X, Px(100, 150).Y);
        bed.Host.Step();
        bed.Host.Runtime.Input.InjectTap(Px(100, 350).X, Px(100, 350).Y);
        bed.Host.Step();
        // Row 5 lies below the viewport: masked away. Above the viewport nothing catches taps.
        bed.Host.Runtime.Input.InjectTap(Px(100, 560).X, Px(100, 560).Y);
        bed.Host.Step();
        bed.Host.Runtime.Input.InjectTap(Px(100, 50).X, Px(100, 50).Y);
        bed.Host.Step();

        Assert.Equal(new[] { 0, 2 }, clicks);
    }

    [Fact]
    public void A_tap_on_a_row_that_the_layout_moves_before_the_release_still_clicks_it()
    {
        Vector2 at = Px(100, 150);
        bed.Touch(at, Vector2.Zero, TouchPhase.Began);
        // A card placed above pushes every row down while the finger is down.
        RectTransform inserted = bed.Rect("Inserted", 0, 0, 375, 100, content.SceneObject);
        // As first sibling the new card takes the top 100 units and row 0 moves to 200..300. At
        // the release the finger is over the card, so the click has to go to the row that was
        // pressed.
        inserted.SceneObject.Transform.SetSiblingIndex(0);
        bed.Host.Step();
        bed.Touch(at, Vector2.Zero, TouchPhase.Ended);

        Assert.Equal(new[] { 0 }, clicks);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    public void A_touch_that_moves_past_the_drag_threshold_scrolls_instead_of_clicking(float pixels, bool clicks1)
    {
        Vector2 start = Px(100, 150);
        bed.Touch(start, Vector2.Zero, TouchPhase.Began);
        bed.Touch(start - new Vector2(0, pixels), new Vector2(0, -pixels), TouchPhase.Moved);
        // Once past the threshold, the whole movement counts, including the part before it: 11
        // pixels scroll 5.5 units. Moving the finger up scrolls forward.
        Assert.Equal(clicks1 ? 0f : pixels / 2f, scroll.ScrollPosition, 3);
        bed.Touch(start - new Vector2(0, pixels), Vector2.Zero, TouchPhase.Ended);

        Assert.Equal(clicks1, clicks.Count == 1);
    }

    [Fact]
    public void Dragging_follows_the_finger_glides_after_release_and_stops_at_both_ends()
    {
        Vector2 p = Px(100, 450);
        bed.Touch(p, Vector2.Zero, TouchPhase.Began);
        for (int i = 0; i < 5; i++)
        {
            p -= new Vector2(0, 40);
            bed.Touch(p, new Vector2(0, -40), TouchPhase.Moved);
        }
        // Five moves of 40 pixels are 200 pixels, or 100 units.
        Assert.Equal(100f, scroll.ScrollPosition, 3);
        bed.Touch(p, Vector2.Zero, TouchPhase.Ended);
        float released = scroll.ScrollPosition;
        bed.Host.Step(5);
        Assert.True(scroll.ScrollPosition > released, "the list glides on after release");
        // Enough frames for the glide to die out, so the velocity must be exactly 0 and the
        // position within the list.
        bed.Host.Step(600);
        Assert.Equal(0f, scroll.Velocity);
        Assert.InRange(scroll.ScrollPosition, released, scroll.MaxPosition);

        // Pull far past the top: the position stops at 0.
        bed.Touch(Px(100, 150), Vector2.Zero, TouchPhase.Began);
        // The pull of 2700 pixels is 1350 units, more than the list can have scrolled, so it must
        // run into the start.
        bed.Touch(Px(100, 1500), new Vector2(0, 2700), TouchPhase.Moved);
        Assert.Equal(0f, scroll.ScrollPosition);
        bed.Touch(Px(100, 1500), Vector2.Zero, TouchPhase.Ended);
        Assert.Equal(600f, scroll.MaxPosition, 3);
        // Both touches turned into drags, so neither release counts as a click.
        Assert.Empty(clicks);
    }

    [Fact]
    public void Scrolling_into_view_brings_a_row_below_the_viewport_to_its_bottom_edge_and_one_above_under_the_inset()
    {
        RectTransform row7 = content.SceneObject.Find("Row7")!.GetComponent<RectTransform>()!;
        scroll.ScrollIntoView(row7, margin: 0f);
        // Row 7 covers 700 to 800 of the content. Its lower edge meets the viewport's at 800 - 400
        // = 400.
        Assert.Equal(400f, scroll.ScrollPosition, 3);

        RectTransform row2 = content.SceneObject.Find("Row2")!.GetComponent<RectTransform>()!;
        scroll.ScrollIntoView(row2, margin: 0f, topInset: 50f);
        // Row 2 starts at 200, above the current position of 400. Leaving 50 units free over it
        // gives 200 - 50 = 150.
        Assert.Equal(150f, scroll.ScrollPosition, 3);
    }

    [Fact]
    public void The_wheel_eases_towards_its_target_and_never_past_the_end()
    {
        bed.Host.Runtime.Input.PointerPosition = Px(100, 300);
        bed.Host.Runtime.Input.InjectWheel(-2f);
        bed.Host.Step();
        float first = scroll.ScrollPosition;
        // After one frame the list has moved but not arrived. Two notches are worth 180 units, 90
        // each.
        Assert.InRange(first, 1f, 179f);
        bed.Host.Step(120);
        Assert.Equal(180f, scroll.ScrollPosition, 3);

        // Fifty notches would be 4500 units, far past the end, so the target has to be limited.
        bed.Host.Runtime.Input.InjectWheel(-50f);
        bed.Host.Step(240);
        Assert.Equal(scroll.MaxPosition, scroll.ScrollPosition, 3);

        // The up key scrolls back by two notches.
        bed.Host.Runtime.Input.InjectKey("up");
        bed.Host.Step(240);
        Assert.Equal(scroll.MaxPosition - 180f, scroll.ScrollPosition, 3);

        // A wheel outside the scroll view does nothing.
        bed.Host.Runtime.Input.PointerPosition = Px(100, 50);
        // The pointer is at y 50, above the viewport's top edge at 100, so the position must stay
        // at 420.
        bed.Host.Runtime.Input.InjectWheel(5f);
        bed.Host.Step(60);
        Assert.Equal(scroll.MaxPosition - 180f, scroll.ScrollPosition, 3);
    }
}
