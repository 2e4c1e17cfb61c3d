/*
 * Packs four-byte pixels into three-byte ones for SkiaImageDecoder, which decodes to RGBA first
 * and calls this when RGB is wanted; colour values are copied unchanged, not multiplied by alpha.
 */
namespace Kivo.Engine.Imaging;

internal static class PixelConversion
{
    /// <summary>Drops the alpha byte of each RGBA pixel.</summary>
    public static void RgbaToRgb(ReadOnlySpan<byte> rgba, Span<byte> rgb)
    {
        int pixels = rgba.Length / 4;
        if (rgb.Length < pixels * 3)
        {
            throw new ArgumentException("The RGB buffer is too small.", nameof(rgb));
        }

        for (int p = 0, s = 0, d = 0; p < pixels; p++, s += 4, d += 3)
        {
            rgb[d] = rgba[s];
            rgb[d + 1] = rgba[s + 1];
            rgb[d + 2] = rgba[s + 2];
        }
    }
}
