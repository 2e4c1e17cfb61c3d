/*
 * Checks that the parser cuts marked-up text into coloured runs and that stripping drops the valid
 * tags but keeps the line feeds. Tags nest, and a closing tag brings back the colour around it.
 */
using System.Drawing;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// Each expected run is its text, a bar and the colour as AARRGGBB. Tags put alpha last, so
    /// #0000FF80 is expected as 800000FF. Malformed tags and a stray closing tag remain as text in
    /// the base colour.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", new[] { "plain|FFFFFFFF" } },
        { "<color=#40FF00>1: hi</color>\n", new[] { "1: hi|FF40FF00", "\n|FFFFFFFF" } },
        { "a<color=#FF0000>b<color=#0000FF80>c</color>d</color>e", new[] { "a|FFFFFFFF", "b|FFFF0000", "c|800000FF", "d|FFFF0000", "e|FFFFFFFF" } },
        { "<color=red>x</color>", new[] { "<color=red>x</color>|FFFFFFFF" } },
        { "</color>stray", new[] { "</color>stray|FFFFFFFF" } },
        { "<color=#12345>x", new[] { "<color=#12345>x|FFFFFFFF" } },
        { "<color=#40FF00>unclosed", new[] { "unclosed|FF40FF00" } },
        { "a < b", new[] { "a < b|FFFFFFFF" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_split_text_into_runs_and_anything_else_stays_text(string text, string[] expected)
    {
        List<TextRun> runs = RichText.Parse(text, Color.White);
        Assert.Equal(expected, runs.Select(r => r.Text + "|" + r.Color.ToArgb().ToString("X8", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Strip_leaves_only_the_text() =>
        Assert.Equal("1: hello\n2: broken\n", RichText.Strip("<color=#40FF00>1: hello</color>\n<color=#FF4000>2: broken</color>\n"));
}
