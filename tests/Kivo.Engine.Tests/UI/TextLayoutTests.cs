/*
 * Checks how parsed text is broken into lines and placed in a rectangle. A helper parses the
 * markup and calls the layout with fixed settings and a simple measure, so positions can be worked
 * out by hand. The result is a list of placed pieces, one for each run on each line, with y
 * pointing down.
 */
using System.Drawing;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Every character is 10 pixels wide at size 20.
    private static float Measure(string text, float size) => text.Length * size / 2f;

    private static List<PlacedText> Layout(string text, float width, TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true) =>
        TextLayout.Layout(RichText.Parse(text, Color.White), new RectangleF(100, 50, width, 200), 20f, 1.5f, alignment, wrap, Measure);

    [Fact]
    public void Line_feeds_break_lines_and_a_final_line_feed_adds_no_line()
    {
        List<PlacedText> placed = Layout("<color=#40FF00>1: a</color>\n<color=#FF4000>2: b</color>\n", 1000);
        Assert.Equal(new[] { ("1: a", 100f, 50f), ("2: b", 100f, 80f) }, placed.Select(p => (p.Text, p.X, p.Y)));
        Assert.Equal(Color.FromArgb(255, 0x40, 0xFF, 0x00), placed[0].Color);
    }

    [Fact]
    public void Words_wrap_to_the_width_and_keep_their_colours()
    {
        // At 10 px a character in 65 px: "aaa bbb" would be 70 px, so bbb wraps, and so does ccc after it.
        List<PlacedText> placed = Layout("aaa <color=#FF0000>bbb</color> ccc", 65);
        Assert.Equal(new[] { ("aaa ", 50f), ("bbb", 80f), (" ", 80f), ("ccc", 110f) }, placed.Select(p => (p.Text, p.Y)));
        // The space is a piece of its own because its colour differs from that of bbb, and it
        // starts after those 30 pixels: 100 + 30.
        Assert.Equal(130f, placed[2].X);
        Assert.Equal(Color.FromArgb(255, 255, 0, 0), placed[1].Color);
    }

    [Fact]
    public void A_word_longer_than_the_width_stays_whole_on_its_own_line()
    {
        List<PlacedText> placed = Layout("tiny enormousword", 60);
        // The long word measures 120 pixels against a width of 60, and it runs over instead of
        // being cut.
        Assert.Equal(new[] { "tiny ", "enormousword" }, placed.Select(p => p.Text));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line()
    {
        Assert.Single(Layout("one two three four five", 30, wrap: false));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, 130f, 140f)]
    [InlineData(TextAnchor.LowerRight, 160f, 230f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAnchor alignment, float x, float y)
    {
        // "abcd" is 40 px wide and 20 px tall in a 100 x 200 rectangle at (100, 50).
        PlacedText p = Assert.Single(Layout("abcd", 100, alignment));
        // Centred, x is 100 + (100 - 40) / 2 = 130 and y is 50 + (200 - 20) / 2 = 140. A single
        // line counts as 20 high, without the extra line spacing.
        Assert.Equal((x, y), (p.X, p.Y));
    }
}
