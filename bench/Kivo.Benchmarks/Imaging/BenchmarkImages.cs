/*
 * Makes repeatable test pictures in memory: NoisyGradientRgba fills an RGBA buffer row by row in
 * parallel, and Jpeg encodes such a buffer, with the default seed, through SkiaSharp.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Kivo.Benchmarks.Imaging;

/// <summary>Photosphere-like test pictures: a colour gradient with per-pixel noise, so JPEG sizes come out like real photographs.</summary>
internal static class BenchmarkImages
{
    public static byte[] NoisyGradientRgba(int width, int height, int seed = 1)
    {
        byte[] pixels = new byte[width * height * 4];
        Parallel.For(0, height, y =>
        {
            // Each row has its own generator, seeded by its number, because Random is not
            // thread-safe and the pixels must not depend on how rows are scheduled.
            var random = new Random(seed + y);
            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                int noise = random.Next(-8, 9);
                // Red climbs from 0 to 254 across a 4096-pixel row; noise of -8 to 8 can pass
                // either end, hence the clamp.
                pixels[o] = Clamp((x * 255 / width) + noise);
                pixels[o + 1] = Clamp((y * 255 / height) + random.Next(-8, 9));
                pixels[o + 2] = Clamp(128 + (int)(60 * Math.Sin(x * 0.01) * Math.Cos(y * 0.013)) + noise);
                pixels[o + 3] = 255;
            }
        });
        return pixels;
    }

    public static byte[] Jpeg(int width, int height, int quality = 90)
    {
        byte[] rgba = NoisyGradientRgba(width, height);
        // The pixmap holds only a raw address, so the array must stay pinned until encoding is
        // finished.
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using var data = pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore))
                ?? throw new InvalidOperationException("SkiaSharp could not encode the benchmark picture.");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
}
