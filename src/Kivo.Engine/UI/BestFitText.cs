using System.Drawing;

namespace Kivo.Engine.UI;

/// <summary>Finds the largest font size, between a minimum and a maximum, at which text fits a rectangle.</summary>
public static class BestFitText
{
    /// <summary>
    /// The largest size (in whole pixels, from <paramref name="maxSize"/> down) whose lines fit both
    /// the width and the height of <paramref name="rect"/>; the minimum when none does.
    /// </summary>
    public static float FitFontSize(IReadOnlyList<TextRun> runs, RectangleF rect, float maxSize, float minSize, float lineSpacing, bool wrapWords, Func<string, float, float> measure)
    {
        float size = MathF.Floor(maxSize);
        float floor = Math.Max(1f, MathF.Ceiling(minSize));
        for (; size > floor; size--)
        {
            if (Fits(runs, rect, size, lineSpacing, wrapWords, measure))
            {
                return size;
            }
        }
        return Math.Min(floor, maxSize);
    }

    public static bool Fits(IReadOnlyList<TextRun> runs, RectangleF rect, float size, float lineSpacing, bool wrapWords, Func<string, float, float> measure)
    {
        List<List<TextRun>> lines = TextLayout.BreakLines(runs, wrapWords ? rect.Width : float.PositiveInfinity, size, measure);
        float height = lines.Count == 0 ? 0f : ((lines.Count - 1) * size * lineSpacing) + size;
        if (height > rect.Height + 0.5f)
        {
            return false;
        }
        foreach (List<TextRun> line in lines)
        {
            float width = line.Sum(r => measure(r.Text.TrimEnd(), size));
            if (width > rect.Width + 0.5f)
            {
                return false;
            }
        }
        return true;
    }
}
