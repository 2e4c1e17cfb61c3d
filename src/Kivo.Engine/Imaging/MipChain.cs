using System.Numerics;

namespace Kivo.Engine.Imaging;

/// <summary>
/// The mip levels of a texture, built off the frame thread so the GPU only has to take the uploads.
/// Level 0 is the decoded image itself; each next level halves width and height (rounding down,
/// never below 1) with a 2x2 box filter, down to 1x1, as glGenerateMipmap sizes them. On an odd
/// size the last row or column is left out of the next level. For RGBA, colour is weighted by
/// alpha, so transparent pixels (often black) do not darken the edges of a logo as it shrinks.
/// A chain is built on the calling thread alone: it runs beside the frame and a software
/// rasteriser, and handing its rows to every core would take those cores from them.
/// </summary>
public sealed class MipChain
{
    // Cancellation is looked at every this many rows.
    private const int RowsPerBand = 64;

    private readonly DecodedImage[] levels;

    private MipChain(DecodedImage[] levels) => this.levels = levels;

    public IReadOnlyList<DecodedImage> Levels => levels;

    public int Count => levels.Length;

    public DecodedImage this[int level] => levels[level];

    /// <summary>Bytes of all levels together, about 4/3 of level 0.</summary>
    public long TotalBytes => levels.Sum(l => l.Pixels.LongLength);

    /// <summary>Number of levels a full chain of this size has: 1 + floor(log2(max(width, height))).</summary>
    public static int LevelCountFor(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return 1 + BitOperations.Log2((uint)Math.Max(width, height));
    }

    /// <summary>Builds every level under <paramref name="level0"/> on the calling thread, taking the arrays from <paramref name="pool"/> when given.</summary>
    /// <exception cref="OperationCanceledException">When <paramref name="ct"/> is cancelled before the chain is done (the arrays taken so far go back to the pool).</exception>
    public static MipChain Build(DecodedImage level0, CancellationToken ct = default, PixelBufferPool? pool = null)
    {
        ArgumentNullException.ThrowIfNull(level0);
        var chain = new DecodedImage[LevelCountFor(level0.Width, level0.Height)];
        chain[0] = level0;
        try
        {
            for (int i = 1; i < chain.Length; i++)
            {
                chain[i] = Downsample(chain[i - 1], ct, pool);
            }
        }
        catch (OperationCanceledException) when (pool is not null)
        {
            for (int i = 1; i < chain.Length && chain[i] is not null; i++)
            {
                pool.Return(chain[i].Pixels);
            }
            throw;
        }

        return new MipChain(chain);
    }

    /// <summary>The next level down of <paramref name="source"/>, in an array from <paramref name="pool"/> when given.</summary>
    public static DecodedImage Downsample(DecodedImage source, CancellationToken ct = default, PixelBufferPool? pool = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        int width = Math.Max(1, source.Width / 2);
        int height = Math.Max(1, source.Height / 2);
        int length = width * height * source.BytesPerPixel;
        byte[] pixels = pool?.Rent(length) ?? GC.AllocateUninitializedArray<byte>(length);
        var target = new DecodedImage(width, height, source.Format, pixels);
        for (int row = 0; row < height; row += RowsPerBand)
        {
            if (ct.IsCancellationRequested)
            {
                pool?.Return(pixels);
                ct.ThrowIfCancellationRequested();
            }
            DownsampleRows(source, target, row, Math.Min(height, row + RowsPerBand));
        }

        return target;
    }

    private static void DownsampleRows(DecodedImage source, DecodedImage target, int firstRow, int endRow)
    {
        int sourceStride = source.Stride;
        int lastColumn = source.Width - 1;
        for (int y = firstRow; y < endRow; y++)
        {
            int y0 = 2 * y;
            int y1 = Math.Min(y0 + 1, source.Height - 1);
            ReadOnlySpan<byte> top = source.Pixels.AsSpan(y0 * sourceStride, sourceStride);
            ReadOnlySpan<byte> bottom = source.Pixels.AsSpan(y1 * sourceStride, sourceStride);
            Span<byte> row = target.Pixels.AsSpan(y * target.Stride, target.Stride);
            if (source.Format == ImagePixelFormat.Rgba32)
            {
                AverageRgbaRow(top, bottom, row, target.Width, lastColumn);
            }
            else
            {
                AverageRgbRow(top, bottom, row, target.Width, lastColumn);
            }
        }
    }

    private static void AverageRgbaRow(ReadOnlySpan<byte> top, ReadOnlySpan<byte> bottom, Span<byte> row, int width, int lastColumn)
    {
        for (int x = 0; x < width; x++)
        {
            int l = 8 * x;
            int r = 4 * Math.Min(2 * x + 1, lastColumn);
            int a0 = top[l + 3], a1 = top[r + 3], a2 = bottom[l + 3], a3 = bottom[r + 3];
            int alpha = a0 + a1 + a2 + a3;
            int o = 4 * x;
            if (alpha == 4 * 255 || alpha == 0)
            {
                row[o] = (byte)((top[l] + top[r] + bottom[l] + bottom[r] + 2) >> 2);
                row[o + 1] = (byte)((top[l + 1] + top[r + 1] + bottom[l + 1] + bottom[r + 1] + 2) >> 2);
                row[o + 2] = (byte)((top[l + 2] + top[r + 2] + bottom[l + 2] + bottom[r + 2] + 2) >> 2);
            }
            else
            {
                int half = alpha >> 1;
                row[o] = (byte)(((top[l] * a0) + (top[r] * a1) + (bottom[l] * a2) + (bottom[r] * a3) + half) / alpha);
                row[o + 1] = (byte)(((top[l + 1] * a0) + (top[r + 1] * a1) + (bottom[l + 1] * a2) + (bottom[r + 1] * a3) + half) / alpha);
                row[o + 2] = (byte)(((top[l + 2] * a0) + (top[r + 2] * a1) + (bottom[l + 2] * a2) + (bottom[r + 2] * a3) + half) / alpha);
            }

            row[o + 3] = (byte)((alpha + 2) >> 2);
        }
    }

    private static void AverageRgbRow(ReadOnlySpan<byte> top, ReadOnlySpan<byte> bottom, Span<byte> row, int width, int lastColumn)
    {
        for (int x = 0; x < width; x++)
        {
            int l = 6 * x;
            int r = 3 * Math.Min(2 * x + 1, lastColumn);
            int o = 3 * x;
            for (int c = 0; c < 3; c++)
            {
                row[o + c] = (byte)((top[l + c] + top[r + c] + bottom[l + c] + bottom[r + c] + 2) >> 2);
            }
        }
    }
}
