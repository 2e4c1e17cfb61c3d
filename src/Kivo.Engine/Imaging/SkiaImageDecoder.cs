using System.Buffers;
using SkiaSharp;

namespace Kivo.Engine.Imaging;

/// <summary>
/// JPEG and PNG decoding through SkiaSharp's bundled codecs: always present, slower for JPEG than
/// libturbojpeg. Only a complete decode counts: <see cref="SKCodecResult.IncompleteInput"/> and
/// every other result but success are failures (SKBitmap.Decode would hand back a full-size bitmap
/// with the missing rows blank). No colour space is asked for, so values pass through unconverted.
/// </summary>
public sealed unsafe class SkiaImageDecoder : IImageDecoder
{
    public string Name => "SkiaSharp";

    public bool CanDecode(ImageFormat format) => format is ImageFormat.Jpeg or ImageFormat.Png;

    public DecodeResult Decode(ReadOnlySpan<byte> data, ImageLimits limits, ImagePixelFormat pixelFormat = ImagePixelFormat.Rgba32)
    {
        if (!DecodeGate.TryAdmit(data, limits, out ImageFormat format, out int width, out int height, out DecodeResult? refusal))
        {
            return refusal!;
        }

        fixed (byte* encoded = data)
        {
            // The SKData points at the caller's bytes, pinned for as long as the codec lives.
            using var skData = SKData.Create((nint)encoded, data.Length);
            using var codec = SKCodec.Create(skData);
            if (codec == null)
            {
                return DecodeResult.Fail(DecodeFailure.Corrupt, $"The {format.ToString().ToUpperInvariant()} image is damaged: {Name} could not read it.");
            }

            if (codec.Info.Width != width || codec.Info.Height != height)
            {
                return DecodeResult.Fail(DecodeFailure.Corrupt, $"The image is damaged: its header says {width}x{height}, the decoder found {codec.Info.Width}x{codec.Info.Height}.");
            }

            int rgbaLength = width * height * 4;
            byte[] rgba = pixelFormat == ImagePixelFormat.Rgba32
                ? GC.AllocateUninitializedArray<byte>(rgbaLength)
                : ArrayPool<byte>.Shared.Rent(rgbaLength);
            try
            {
                var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                SKCodecResult result;
                fixed (byte* pixels = rgba)
                {
                    result = codec.GetPixels(info, (nint)pixels);
                }

                if (result != SKCodecResult.Success)
                {
                    return Failed(format, result);
                }

                if (pixelFormat == ImagePixelFormat.Rgba32)
                {
                    return DecodeResult.Success(new DecodedImage(width, height, pixelFormat, rgba), Name);
                }

                byte[] rgb = GC.AllocateUninitializedArray<byte>(width * height * 3);
                PixelConversion.RgbaToRgb(rgba.AsSpan(0, rgbaLength), rgb);
                return DecodeResult.Success(new DecodedImage(width, height, pixelFormat, rgb), Name);
            }
            finally
            {
                if (pixelFormat != ImagePixelFormat.Rgba32)
                {
                    ArrayPool<byte>.Shared.Return(rgba);
                }
            }
        }
    }

    private DecodeResult Failed(ImageFormat format, SKCodecResult result)
    {
        string kind = format.ToString().ToUpperInvariant();
        return result switch
        {
            SKCodecResult.IncompleteInput => DecodeResult.Fail(DecodeFailure.Truncated, $"The {kind} image is cut short ({Name}: {result})."),
            SKCodecResult.Unimplemented or SKCodecResult.InvalidConversion => DecodeResult.Fail(DecodeFailure.Unsupported, $"The {kind} image uses a feature {Name} does not decode ({result})."),
            _ => DecodeResult.Fail(DecodeFailure.Corrupt, $"The {kind} image is damaged ({Name}: {result})."),
        };
    }
}
