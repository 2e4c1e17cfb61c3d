using System.Drawing;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// A text label drawn in its object's <see cref="RectTransform"/>. With <see cref="RichText"/> on,
/// colour tags such as &lt;color=#40FF00&gt;…&lt;/color&gt; colour the text between them.
/// </summary>
/// <remarks>
/// The coloured runs, the best-fit size and the placed lines are computed when a setting, the
/// rectangle or the painter changes, and kept: drawing an unchanged label only reads them.
/// </remarks>
public class TextLabel : Component
{
    private List<TextRun>? runs;
    private TextPlacementKey? placedFor;
    private List<PlacedText> placed = [];

    public string Text
    {
        get;
        set => SetRunsSetting(ref field, value);
    } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get;
        set => SetPlacementSetting(ref field, value);
    } = 14f;

    public Color Color
    {
        get;
        set => SetRunsSetting(ref field, value);
    } = Color.White;

    public bool RichText
    {
        get;
        set => SetRunsSetting(ref field, value);
    } = true;

    /// <summary>Drawn in the bold face.</summary>
    public bool Bold
    {
        get;
        set => SetPlacementSetting(ref field, value);
    }

    public TextAnchor Alignment
    {
        get;
        set => SetPlacementSetting(ref field, value);
    } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines between words to fit the rectangle's width.</summary>
    public bool WrapWords
    {
        get;
        set => SetPlacementSetting(ref field, value);
    } = true;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get;
        set => SetPlacementSetting(ref field, value);
    } = 1.2f;

    /// <summary>Shrinks the text, from <see cref="FontSize"/> down to <see cref="MinFontSize"/>, until it fits its rectangle.</summary>
    public bool BestFit
    {
        get;
        set => SetPlacementSetting(ref field, value);
    }

    public float MinFontSize
    {
        get;
        set => SetPlacementSetting(ref field, value);
    } = 8f;

    /// <summary>The text as coloured runs (its colour tags applied when <see cref="RichText"/> is on).</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= RichText ? UI.RichText.Parse(Text, Color) : [new TextRun(Text, Color)];

    /// <summary>How often the text was placed rather than read back (tests).</summary>
    internal int PlacementCount { get; private set; }

    /// <summary>The text placed in <paramref name="screen"/> at <paramref name="scale"/> pixels per unit, measured by <paramref name="painter"/>.</summary>
    public IReadOnlyList<PlacedText> Placed(RectangleF screen, float scale, IUiPainter painter)
    {
        var key = new TextPlacementKey(screen, scale, painter);
        if (placedFor == key)
        {
            return placed;
        }
        bool bold = Bold;
        float Measure(string text, float fontSize) => painter.MeasureText(text, fontSize, bold);
        float size = FontSize * scale;
        if (BestFit)
        {
            size = BestFitText.FitFontSize(Runs, screen, size, MinFontSize * scale, LineSpacing, WrapWords, Measure);
        }
        placed = TextLayout.Layout(Runs, screen, size, LineSpacing, Alignment, WrapWords, Measure);
        placedFor = key;
        PlacementCount++;
        return placed;
    }

    private void SetRunsSetting<T>(ref T storage, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(storage, value))
        {
            storage = value;
            runs = null;
            placedFor = null;
        }
    }

    private void SetPlacementSetting<T>(ref T storage, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(storage, value))
        {
            storage = value;
            placedFor = null;
        }
    }

    private readonly record struct TextPlacementKey(RectangleF Screen, float Scale, IUiPainter Painter);
}
