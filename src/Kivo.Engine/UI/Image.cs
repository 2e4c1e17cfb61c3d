using System.Drawing;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>A filled rectangle: a colour, optionally a sprite tinted by it, filled from the left by <see cref="FillAmount"/>.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    /// <summary>0..1: how much of the rectangle, from the left, is drawn.</summary>
    public float FillAmount { get; set; } = 1f;
}
