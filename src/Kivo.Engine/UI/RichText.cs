/*
 * Scans the string once, left to right, and cuts it at each recognised tag, with the colours to
 * return to waiting on a stack. TryOpenTag and TryParseHex decide whether a '<' starts a colour,
 * and Flush emits the text gathered before the tag. Strip joins the runs of the same scan, so both
 * agree on what counts as a tag.
 */
using System.Drawing;
using System.Globalization;

namespace Kivo.Engine.UI;

/// <summary>
/// Splits text with colour tags into runs of one colour. &lt;color=#RRGGBB&gt; or
/// &lt;color=#RRGGBBAA&gt; opens a colour, &lt;/color&gt; returns to the enclosing one; tags nest.
/// Anything that is not a well-formed colour tag is kept as text.
/// </summary>
public static class RichText
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var colours = new Stack<Color>();
        Color current = baseColor;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (TryOpenTag(text, i, out Color colour, out int length))
                {
                    Flush(text, runStart, i, current, runs);
                    colours.Push(current);
                    current = colour;
                    i += length;
                    runStart = i;
                    continue;
                }
                // With no colour open, a closing tag fails this test and stays in the text, which
                // also keeps Pop off an empty stack.
                if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0 && colours.Count > 0)
                {
                    Flush(text, runStart, i, current, runs);
                    current = colours.Pop();
                    i += Close.Length;
                    runStart = i;
                    continue;
                }
            }
            // A rejected '<' is stepped over without moving runStart, so it stays in the current
            // run.
            i++;
        }
        Flush(text, runStart, text.Length, current, runs);
        return runs;
    }

    /// <summary>The text with every colour tag removed.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    private static void Flush(string text, int start, int end, Color colour, List<TextRun> runs)
    {
        // Adjacent tags or an empty string add no run, so the list can be empty.
        if (end > start)
        {
            runs.Add(new TextRun(text[start..end], colour));
        }
    }

    private static bool TryOpenTag(string text, int at, out Color colour, out int length)
    {
        colour = default;
        length = 0;
        if (string.CompareOrdinal(text, at, Open, 0, Open.Length) != 0)
        {
            return false;
        }
        int valueStart = at + Open.Length;
        int end = text.IndexOf('>', valueStart);
        if (end < 0)
        {
            return false;
        }
        // Quotes around the value are accepted too.
        string value = text[valueStart..end].Trim('"');
        if (!TryParseHex(value, out colour))
        {
            return false;
        }
        // Counts from '<' through '>': 15 for a six-digit colour.
        length = end + 1 - at;
        return true;
    }

    private static bool TryParseHex(string value, out Color colour)
    {
        colour = default;
        if (value.Length is not (7 or 9) || value[0] != '#'
            || !uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        // Eight digits carry alpha last, while FromArgb takes it first: #11223380 gives alpha 128,
        // red 17, green 34, blue 51.
        colour = value.Length == 7
            ? Color.FromArgb(255, (int)((v >> 16) & 0xFF), (int)((v >> 8) & 0xFF), (int)(v & 0xFF))
            : Color.FromArgb((int)(v & 0xFF), (int)((v >> 24) & 0xFF), (int)((v >> 16) & 0xFF), (int)((v >> 8) & 0xFF));
        return true;
    }
}
