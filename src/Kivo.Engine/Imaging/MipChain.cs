using System.Numerics;

namespace Kivo.Engine.Imaging;

/// <summary>
/// The mip levels of a texture, built off the frame thread so the GPU only has to take the uploads.
/// Level 0 is the decoded image itself; each next level halves width and height (rounding down,
/// never below 1) with a 2x2 box filter, down to 1x1, as glGenerateMipmap sizes them. On an odd
/// size the last row or column is left out of the next level. For RGBA, colour is weighted by
/// alpha, so transparent pixels (often black) do not darken the edges of a logo as it shrinks.
/// </summary>
public sealed class MipChain
{
    // Below this many output pixels a level is quicker to make on one thread than to hand out.
    private const int ParallelPixels = 128 * 128;
    private const int RowsPerBand = 16;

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

    /// <summary>Builds every level under <paramref name="level0"/> on the calling thread and the thread pool.</summary>
    /// <exception cref="OperationCanceledException">When <paramref name="ct"/> is cancelled before the chain is done.</exception>
    public static MipChain Build(DecodedImage level0, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(level0);
        var chain = new DecodedImage[LevelCountFor(level0.Width, level0.Height)];
        chain[0] = level0;
        for (int i = 1; i < chain.Length; i++)
        {
            ct.ThrowIfCancellationRequested();
            chain[i] = Downsample(chain[i - 1], ct);
        }

        return new MipChain(chain);
    }

    /// <summary>The next level down of <paramref name="source"/>.</summary>
    public static DecodedImage Downsample(DecodedImage source, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(source);
        int width = Math.Max(1, source.Width / 2);
        int height = Math.Max(1, source.Height / 2);
        byte[] pixels = GC.AllocateUninitializedArray<byte>(width * height * source.BytesPerPixel);
        var target = new DecodedImage(width, height, source.Format, pixels);

        if ((long)width * height < ParallelPixels)
        {
            DownsampleRows(source, target, 0, height);
        }
        else
        {
            int bands = (height + RowsPerBand - 1) / RowsPerBand;
            var options = new ParallelOptions { CancellationToken = ct };
            Parallel.For(0, bands, options, band =>
                DownsampleRows(source, target, band * RowsPerBand, Math.Min(height, (band + 1) * RowsPerBand)));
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
