/*
 * Turns coloured runs into pieces of text with a position and size, ready to draw. Layout has
 * BreakLines cut the runs into lines, then aligns the block vertically and each line horizontally,
 * and places a line's runs side by side. BreakLines takes its break points from Words and joins
 * the pieces again with Merge. No state is kept between calls; widths come from the caller's
 * measure function, which must use the same units as the rectangle and the font size.
 */
using System.Drawing;
using System.Text;

namespace Kivo.Engine.UI;

/// <summary>
/// Lays text out in a rectangle: line feeds break lines, words wrap to the width when asked, and the
/// block is aligned as the label says. Widths come from the font through <see cref="IUiPainter.MeasureText"/>.
/// </summary>
public static class TextLayout
{
    public static List<PlacedText> Layout(
        IReadOnlyList<TextRun> runs,
        RectangleF rect,
        float fontSize,
        float lineSpacing,
        TextAnchor alignment,
        bool wrapWords,
        Func<string, float, float> measure)
    {
        // With an infinite width no word can overflow, so only line feeds break lines.
        List<List<TextRun>> lines = BreakLines(runs, wrapWords ? rect.Width : float.PositiveInfinity, fontSize, measure);
        float lineHeight = fontSize * lineSpacing;
        // The last line counts as the font size alone, without the gap below it: three lines at
        // size 10 and spacing 1.2 give 2 * 12 + 10 = 34.
        float blockHeight = lines.Count == 0 ? 0f : ((lines.Count - 1) * lineHeight) + fontSize;
        // A block taller than the rectangle is not cut: centred it sticks out at both ends, and
        // aligned low it rises above the top.
        float top = alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + ((rect.Height - blockHeight) / 2f),
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Bottom - blockHeight,
            _ => rect.Y,
        };
        var placed = new List<PlacedText>();
        for (int l = 0; l < lines.Count; l++)
        {
            List<TextRun> line = lines[l];
            float width = line.Sum(r => measure(r.Text, fontSize));
            float x = alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.X + ((rect.Width - width) / 2f),
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.Right - width,
                _ => rect.X,
            };
            float y = top + (l * lineHeight);
            foreach (TextRun run in line)
            {
                placed.Add(new PlacedText(run.Text, run.Color, x, y, fontSize));
                x += measure(run.Text, fontSize);
            }
        }
        return placed;
    }

    /// <summary>Splits runs into lines at line feeds and, within the width, between words.</summary>
    public static List<List<TextRun>> BreakLines(IReadOnlyList<TextRun> runs, float maxWidth, float fontSize, Func<string, float, float> measure)
    {
        var lines = new List<List<TextRun>>();
        var current = new List<TextRun>();
        float width = 0f;
        bool endedWithBreak = false;

        foreach (TextRun run in runs)
        {
            string[] parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                // Each part after the first follows a line feed, so the current line closes even
                // when empty: "a\n\nb" gives three lines, the middle one without runs but still
                // taking its height.
                if (p > 0)
                {
                    lines.Add(Merge(current));
                    current = new List<TextRun>();
                    width = 0f;
                }
                foreach (string word in Words(parts[p]))
                {
                    float w = measure(word, fontSize);
                    // The width > 0 test keeps an overlong word from leaving an empty line before
                    // it. At width 50, a word of 25 after one of 30 wraps, as 55 > 50; pieces of
                    // only spaces never start a line this way.
                    if (width > 0f && width + w > maxWidth && !string.IsNullOrWhiteSpace(word))
                    {
                        lines.Add(Merge(current));
                        current = new List<TextRun>();
                        width = 0f;
                    }
                    current.Add(new TextRun(word, run.Color));
                    width += w;
                }
                endedWithBreak = p == parts.Length - 1 ? parts[p].Length == 0 && parts.Length > 1 : endedWithBreak;
            }
        }
        // A closing line feed adds no empty line, so "a\n" is one line. A single empty run still
        // gives one empty line, and no runs give none.
        if (current.Count > 0 || (!endedWithBreak && lines.Count == 0 && runs.Count > 0))
        {
            lines.Add(Merge(current));
        }
        return lines;
    }

    /// <summary>Words with the spaces that follow them, so widths add up to the line's.</summary>
    private static IEnumerable<string> Words(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Cuts only at the last space of a group: "a  b" gives "a  " and "b", so joining the
            // pieces restores the text exactly.
            if (text[i] == ' ' && (i + 1 == text.Length || text[i + 1] != ' '))
            {
                yield return text[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < text.Length)
        {
            yield return text[start..];
        }
    }

    /// <summary>
    /// Joins neighbouring pieces of one colour, so a line holds one run per colour stretch rather
    /// than one per word. No pieces give an empty list.
    /// </summary>
    private static List<TextRun> Merge(List<TextRun> tokens)
    {
        var merged = new List<TextRun>();
        var sb = new StringBuilder();
        Color? colour = null;
        foreach (TextRun t in tokens)
        {
            // Color equality also compares how a colour was made, so Color.White and the same ARGB
            // value stay separate runs.
            if (colour is Color c && c != t.Color)
            {
                merged.Add(new TextRun(sb.ToString(), c));
                sb.Clear();
            }
            colour = t.Color;
            sb.Append(t.Text);
        }
        if (colour is Color last && sb.Length > 0)
        {
            merged.Add(new TextRun(sb.ToString(), last));
        }
        return merged;
    }
}
