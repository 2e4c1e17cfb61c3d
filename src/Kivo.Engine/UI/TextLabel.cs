using System.Drawing;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>A text label. With <see cref="RichText"/> on, colour tags such as &lt;color=#40FF00&gt;…&lt;/color&gt; colour the text.</summary>
public class TextLabel : Component
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 14f;

    public Color Color { get; set; } = Color.White;

    public bool RichText { get; set; } = true;
}
