namespace Kivo.Integration.Tests.Rendering;

/// <summary>RGBA pixels read back from the window, top row first.</summary>
public sealed class Screenshot(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public (int R, int G, int B) At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    /// <summary>Centre of the pixels that match, or null when none do.</summary>
    public (double X, double Y)? Centroid(Func<(int R, int G, int B), bool> match)
    {
        double sx = 0;
        double sy = 0;
        long n = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (match(At(x, y)))
                {
                    sx += x + 0.5;
                    sy += y + 0.5;
                    n++;
                }
            }
        }
        return n == 0 ? null : (sx / n, sy / n);
    }
}
