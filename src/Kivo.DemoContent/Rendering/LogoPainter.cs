/*
 * Paints the badge in layers on a transparent square and returns it as PNG bytes: brand-coloured
 * plate, white roof strokes, then two centred lines of text. The typeface is loaded once from an
 * embedded resource and shared by later calls.
 */
using Kivo.DemoContent.Plans;
using SkiaSharp;

namespace Kivo.DemoContent.Rendering;

/// <summary>Draws an estate agent's logo: a rounded badge with a roof mark, the initials and the name.</summary>
public static class LogoPainter
{
    public const int SIZE = 320;

    /// <summary>
    /// Loaded on first use; a missing resource throws, while a stream Skia can't read as a font
    /// falls back to the default typeface.
    /// </summary>
    private static readonly Lazy<SKTypeface> Font = new(() =>
    {
        using Stream stream = typeof(LogoPainter).Assembly.GetManifestResourceStream("Kivo.DemoContent.LogoFont.ttf")
            ?? throw new InvalidOperationException("The logo font is missing from the assembly.");
        return SKTypeface.FromStream(stream) ?? SKTypeface.Default;
    });

    public static byte[] Paint(AgentBrand agent)
    {
        var info = new SKImageInfo(SIZE, SIZE, SKColorType.Rgba8888, SKAlphaType.Premul);
        using SKSurface surface = SKSurface.Create(info) ?? throw new InvalidOperationException("No drawing surface.");
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var brand = new SKColor(ToByte(agent.Colour.X), ToByte(agent.Colour.Y), ToByte(agent.Colour.Z));

        using (var fill = new SKPaint { Color = brand, IsAntialias = true })
        {
            canvas.DrawRoundRect(new SKRect(8, 8, SIZE - 8, SIZE - 8), 44, 44, fill);
        }

        using (var roof = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round })
        {
            // The two strokes meet at (160, 56), the horizontal middle; round caps hide the joint
            // between the separate lines.
            canvas.DrawLine(88, 118, 160, 56, roof);
            canvas.DrawLine(160, 56, 232, 118, roof);
        }

        using var font = new SKFont(Font.Value, 96);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // The y value is the text's baseline, not its top, and centring is horizontal only.
        canvas.DrawText(agent.Initials, SIZE / 2f, 212, SKTextAlign.Center, font, white);
        using var small = new SKFont(Font.Value, 26);
        canvas.DrawText(agent.Name.ToUpperInvariant(), SIZE / 2f, 270, SKTextAlign.Center, small, white);

        using SKImage image = surface.Snapshot();
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("The logo could not be encoded.");
        return data.ToArray();
    }

    /// <summary>
    /// Gamma-encodes and rounds by adding a half before the cast: 0.5 becomes 186. The clamp keeps
    /// channels above 1 from wrapping round.
    /// </summary>
    private static byte ToByte(float linear) => (byte)Math.Clamp((int)(MathF.Pow(linear, 1 / 2.2f) * 255 + 0.5f), 0, 255);
}
