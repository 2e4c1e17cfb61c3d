/*
 * Hands the caller's pixel array to Skia without copying it: Encode pins the array, wraps it in a
 * pixmap and runs the encoder that Jpeg or Png passes in.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Kivo.DemoContent.Rendering;

/// <summary>Encodes RGBA pixel buffers as JPEG (4:4:4, so small discs keep their colour) or PNG.</summary>
public static class ImageEncoder
{
    public const int JPEG_QUALITY = 90;

    public static byte[] Jpeg(byte[] rgba, int width, int height) =>
        Encode(rgba, width, height, pixmap => pixmap.Encode(new SKJpegEncoderOptions(JPEG_QUALITY, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore)));

    public static byte[] Png(byte[] rgba, int width, int height) =>
        Encode(rgba, width, height, pixmap => pixmap.Encode(SKPngEncoderOptions.Default));

    private static byte[] Encode(byte[] rgba, int width, int height, Func<SKPixmap, SKData?> encode)
    {
        // The pixmap gets only an address, so a short array would be read past its end.
        ArgumentOutOfRangeException.ThrowIfLessThan(rgba.Length, width * height * 4, nameof(rgba));
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using SKData data = encode(pixmap) ?? throw new InvalidOperationException("The image could not be encoded.");
            return data.ToArray();
        }
        finally
        {
            // The using declarations end with the try block, so the pixmap is gone before the
            // array may move again.
            handle.Free();
        }
    }
}
