/*
 * Pins down the arithmetic of MipChain: level sizes, rounded 2x2 averages, alpha weighting in
 * Rgba32, plain averages in Rgb24, and cancellation. The tests make a level 0 from literal bytes
 * or through Image, build from it and compare the result with values worked out by hand. The large
 * picture goes through Downsample alone and is checked against a box filter computed in the test.
 */
using Kivo.Engine.Imaging;

namespace Kivo.Engine.Tests.Imaging;

public sealed class MipChainTests
{
    /// <summary>
    /// Fills tightly packed rows, calling the function row by row, left to right and channel by
    /// channel, so a seeded random source gives the same picture on each run.
    /// </summary>
    private static DecodedImage Image(int width, int height, ImagePixelFormat format, Func<int, int, int, byte> value)
    {
        int bpp = DecodedImage.BytesPerPixelOf(format);
        byte[] pixels = new byte[width * height * bpp];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                for (int c = 0; c < bpp; c++)
                {
                    pixels[(((y * width) + x) * bpp) + c] = value(x, y, c);
                }
            }
        }

        return new DecodedImage(width, height, format, pixels);
    }

    /// <summary>
    /// Each side is halved separately with the remainder dropped, and a side that has reached 1
    /// stays there: 5x3 gives 5/2 = 2 and 3/2 = 1, then 2x1 gives 1x1.
    /// </summary>
    [Theory]
    [InlineData(8, 4, "8x4 4x2 2x1 1x1")]
    [InlineData(5, 3, "5x3 2x1 1x1")]
    [InlineData(1, 7, "1x7 1x3 1x1")]
    [InlineData(1, 1, "1x1")]
    [InlineData(16, 16, "16x16 8x8 4x4 2x2 1x1")]
    public void Each_level_halves_rounding_down_until_one_pixel(int width, int height, string sizes)
    {
        var chain = MipChain.Build(Image(width, height, ImagePixelFormat.Rgba32, (_, _, _) => 255));

        Assert.Equal(sizes, string.Join(' ', chain.Levels.Select(l => $"{l.Width}x{l.Height}")));
        Assert.Equal(MipChain.LevelCountFor(width, height), chain.Count);
        // The total includes level 0: for 8x4 it is (32 + 8 + 2 + 1) × 4 = 172 bytes.
        Assert.Equal(chain.Levels.Sum(l => (long)l.Width * l.Height * 4), chain.TotalBytes);
    }

    [Fact]
    public void A_known_4x4_picture_averages_each_2x2_block()
    {
        // Red channel holds 0..15 row by row, green 16 × that, blue a constant, all opaque.
        DecodedImage level0 = Image(4, 4, ImagePixelFormat.Rgba32, (x, y, c) => c switch
        {
            0 => (byte)((y * 4) + x),
            1 => (byte)(16 * ((y * 4) + x)),
            2 => 77,
            _ => 255,
        });

        var chain = MipChain.Build(level0);

        // The chain holds the given image itself as level 0, so its pixel array is shared with the
        // caller.
        Assert.Same(level0, chain[0]);
        // Blocks {0,1,4,5} {2,3,6,7} {8,9,12,13} {10,11,14,15}: means 2.5, 4.5, 10.5, 12.5, rounded half up.
        Assert.Equal(new byte[] { 3, 40, 77, 255, 5, 72, 77, 255, 11, 168, 77, 255, 13, 200, 77, 255 }, chain[1].Pixels);
        // Mean of 0..15 is 7.5; green's is 120.
        Assert.Equal(new byte[] { 8, 120, 77, 255 }, chain[2].Pixels);
    }

    [Fact]
    public void Transparent_pixels_do_not_darken_the_colour_of_the_level_below()
    {
        // One opaque red pixel among three transparent black ones, as at the edge of a logo.
        var level0 = new DecodedImage(2, 2, ImagePixelFormat.Rgba32, [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);

        DecodedImage level1 = MipChain.Build(level0)[1];

        // Alpha is the plain mean, (255 + 2) / 4 = 64, but colour is weighted by alpha, so red
        // stays 255; an unweighted mean would make it 64 too.
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, level1.Pixels);
    }

    [Fact]
    public void Rgb24_levels_are_plain_box_averages()
    {
        // The red sum is 101, and (101 + 2) / 4 = 25; green's 141 gives 35 and blue's 181 gives
        // 45.
        var level0 = new DecodedImage(2, 2, ImagePixelFormat.Rgb24, [10, 20, 30, 20, 30, 40, 30, 40, 50, 41, 51, 61]);

        DecodedImage level1 = MipChain.Build(level0)[1];

        Assert.Equal(ImagePixelFormat.Rgb24, level1.Format);
        Assert.Equal(new byte[] { 25, 35, 45 }, level1.Pixels);
    }

    [Fact]
    public void A_large_level_built_in_parallel_matches_a_plain_box_filter()
    {
        var random = new Random(7);
        // Alpha is 255 throughout, so alpha weighting has no effect and the unweighted sum below
        // is the right answer for colour as well.
        DecodedImage level0 = Image(1030, 514, ImagePixelFormat.Rgba32, (_, _, c) => c == 3 ? (byte)255 : (byte)random.Next(256));

        DecodedImage level1 = MipChain.Downsample(level0);

        Assert.Equal((515, 257), (level1.Width, level1.Height));
        for (int y = 0; y < level1.Height; y++)
        {
            for (int x = 0; x < level1.Width; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    // Both sides of level 0 are even, so 2x + 1 and 2y + 1 stay inside it, at most
                    // 1029 and 513.
                    int sum = level0.Pixels[Offset(2 * x, 2 * y) + c] + level0.Pixels[Offset((2 * x) + 1, 2 * y) + c]
                        + level0.Pixels[Offset(2 * x, (2 * y) + 1) + c] + level0.Pixels[Offset((2 * x) + 1, (2 * y) + 1) + c];
                    Assert.Equal((sum + 2) / 4, level1.Pixels[(((y * level1.Width) + x) * 4) + c]);
                }
            }
        }

        int Offset(int x, int y) => ((y * level0.Width) + x) * 4;
    }

    [Fact]
    public void A_cancelled_build_stops_with_OperationCanceledException()
    {
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the build begins, so the result doesn't depend on timing.
        cancelled.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => MipChain.Build(Image(512, 256, ImagePixelFormat.Rgba32, (_, _, _) => 1), cancelled.Token));
    }
}
