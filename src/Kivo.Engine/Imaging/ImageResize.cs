namespace Kivo.Engine.Imaging;

/// <summary>Scaling a decoded picture down to a size that fits, keeping its aspect.</summary>
public static class ImageResize
{
    /// <summary>The largest size of the same aspect within <paramref name="maxWidth"/> × <paramref name="maxHeight"/> (the size itself when it fits).</summary>
    public static (int Width, int Height) FitWithin(int width, int height, int maxWidth, int maxHeight)
    {
        if (width <= maxWidth && height <= maxHeight)
        {
            return (width, height);
        }
        double scale = Math.Min(maxWidth / (double)width, maxHeight / (double)height);
        return (Math.Clamp((int)(width * scale), 1, maxWidth), Math.Clamp((int)(height * scale), 1, maxHeight));
    }

    /// <summary>
    /// <paramref name="source"/> scaled down to fit (each pixel the mean of the source pixels it
    /// covers), in an array from <paramref name="pool"/> when given; the source itself when it fits.
    /// </summary>
    public static DecodedImage Fit(DecodedImage source, int maxWidth, int maxHeight, PixelBufferPool? pool = null)
    {
        (int width, int height) = FitWithin(source.Width, source.Height, maxWidth, maxHeight);
        if (width == source.Width && height == source.Height)
        {
            return source;
        }
        int bpp = source.BytesPerPixel;
        int length = width * height * bpp;
        byte[] pixels = pool?.Rent(length) ?? GC.AllocateUninitializedArray<byte>(length);
        Span<int> sums = stackalloc int[4];
        for (int y = 0; y < height; y++)
        {
            int y0 = (int)((long)y * source.Height / height);
            int y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * source.Height / height));
            for (int x = 0; x < width; x++)
            {
                int x0 = (int)((long)x * source.Width / width);
                int x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * source.Width / width));
                sums.Clear();
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * source.Stride;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int o = row + (sx * bpp);
                        for (int c = 0; c < bpp; c++)
                        {
                            sums[c] += source.Pixels[o + c];
                        }
                    }
                }
                int count = (x1 - x0) * (y1 - y0);
                int d = ((y * width) + x) * bpp;
                for (int c = 0; c < bpp; c++)
                {
                    pixels[d + c] = (byte)((sums[c] + (count / 2)) / count);
                }
            }
        }
        return new DecodedImage(width, height, source.Format, pixels);
    }
}
