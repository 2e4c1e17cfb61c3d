using System.Drawing;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// A text label drawn in its object's <see cref="RectTransform"/>. With <see cref="RichText"/> on,
/// colour tags such as &lt;color=#40FF00&gt;…&lt;/color&gt; colour the text between them.
/// </summary>
public class TextLabel : Component
{
    public string Text { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 14f;

    public Color Color { get; set; } = Color.White;

    public bool RichText { get; set; } = true;

    /// <summary>Drawn in the bold face.</summary>
    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines between words to fit the rectangle's width.</summary>
    public bool WrapWords { get; set; } = true;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Shrinks the text, from <see cref="FontSize"/> down to <see cref="MinFontSize"/>, until it fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 8f;
}
