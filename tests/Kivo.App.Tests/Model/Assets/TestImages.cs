/*
 * Draws a small gradient and encodes it in memory, so loading tests get valid PNG or JPEG bytes of
 * a known size.
 */
using SkiaSharp;

namespace Kivo.App.Tests.Model.Assets;

/// <summary>Small encoded pictures for loading tests.</summary>
public static class TestImages
{
    public static byte[] Png(int width, int height) => Encode(width, height, SKEncodedImageFormat.Png);

    public static byte[] Jpeg(int width, int height) => Encode(width, height, SKEncodedImageFormat.Jpeg);

    private static byte[] Encode(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The casts keep the low eight bits, so the gradient starts again from column 13
                // on: 13 * 20 = 260 becomes 4.
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 20), (byte)(y * 20), 128));
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(format, 90);
        return data.ToArray();
    }
}
