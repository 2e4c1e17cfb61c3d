/*
 * Holds shared constants for colours and sizes, so that screens built separately keep one look;
 * UiKit.PillButton, for instance, takes its caption size from BodySize.
 */
using System.Drawing;

namespace Kivo.App.Scenes;

/// <summary>The colours and type sizes the 2D screens share.</summary>
public static class UiTheme
{
    public static readonly Color Page = Color.FromArgb(255, 241, 243, 247);
    public static readonly Color Card = Color.White;
    public static readonly Color Ink = Color.FromArgb(255, 28, 32, 44);
    public static readonly Color SubtleInk = Color.FromArgb(255, 104, 112, 128);
    public static readonly Color FaintInk = Color.FromArgb(255, 160, 166, 180);
    public static readonly Color Brand = Color.FromArgb(255, 18, 122, 120);
    public static readonly Color BrandDark = Color.FromArgb(255, 10, 84, 86);
    public static readonly Color Heart = Color.FromArgb(255, 240, 78, 96);
    public static readonly Color Divider = Color.FromArgb(255, 226, 229, 236);
    /// <summary>
    /// The first argument of FromArgb is alpha: 150 of 255 is about 59% opaque, so what lies
    /// beneath shows through, unlike the other colours here, which are fully opaque.
    /// </summary>
    public static readonly Color Shade = Color.FromArgb(150, 12, 16, 24);
    public static readonly Color PhotoPlaceholder = Color.FromArgb(255, 214, 220, 228);

    public const float CardRadius = 14f;
    public const float TitleSize = 22f;
    public const float HeadingSize = 18f;
    public const float BodySize = 14f;
    public const float SmallSize = 12f;
}
