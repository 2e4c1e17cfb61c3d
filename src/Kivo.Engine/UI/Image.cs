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

    /// <summary>Whether the image catches taps (and so hides what lies under it from them).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// The part of the sprite shown, as fractions of the sprite's rectangle from its top-left corner;
    /// the whole sprite by default.
    /// </summary>
    public RectangleF UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Shows the whole sprite at its own proportions, centred in the rectangle, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounds the corners of a plain colour rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; }
}
