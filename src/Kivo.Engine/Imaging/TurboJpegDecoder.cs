namespace Kivo.Engine.Imaging;

/// <summary>
/// JPEG decoding through the system's libturbojpeg, about three times faster than the bundled codec.
/// Each call makes its own decompressor handle, so calls on several threads never share state.
/// Any libjpeg warning is a failure: a warning means the library made up data it did not find,
/// "Premature end of JPEG file" above all, and the picture would show grey or smeared rows.
/// CMYK images come back <see cref="DecodeFailure.Unsupported"/> so the service can hand them on.
/// </summary>
public sealed unsafe class TurboJpegDecoder : IImageDecoder
{
    private readonly TurboJpegLibrary library;

    private TurboJpegDecoder(TurboJpegLibrary library) => this.library = library;

    public string Name => "libturbojpeg";

    /// <summary>Why <see cref="TryCreate"/> returns null on this machine; empty when the library loads.</summary>
    public static string UnavailableReason => TurboJpegLibrary.LoadFailure;

    /// <summary>A decoder over the system's libturbojpeg, or null when it is not installed or too old.</summary>
    public static TurboJpegDecoder? TryCreate() =>
        TurboJpegLibrary.Instance is { } library ? new TurboJpegDecoder(library) : null;

    /// <summary>A decoder over the first of <paramref name="libraryNames"/> that is a usable libturbojpeg.</summary>
    internal static TurboJpegDecoder? TryCreate(IReadOnlyList<string> libraryNames, out string reason) =>
        TurboJpegLibrary.TryLoad(libraryNames, out reason) is { } library ? new TurboJpegDecoder(library) : null;

    public bool CanDecode(ImageFormat format) => format == ImageFormat.Jpeg;

    public DecodeResult Decode(ReadOnlySpan<byte> data, ImageLimits limits, ImagePixelFormat pixelFormat = ImagePixelFormat.Rgba32) =>
        Decode(data, limits, pixelFormat, 1, null);

    /// <summary>
    /// Decodes at 1/<paramref name="scaleDenominator"/> of the full size (1, 2, 4 or 8: libjpeg-turbo
    /// does a smaller inverse DCT for the smaller sizes and writes a fraction of the pixels, so an
    /// eighth costs a fraction of the full decode), into an array from <paramref name="pool"/> when given.
    /// </summary>
    public DecodeResult Decode(ReadOnlySpan<byte> data, ImageLimits limits, ImagePixelFormat pixelFormat, int scaleDenominator, PixelBufferPool? pool)
    {
        if (scaleDenominator is not (1 or 2 or 4 or 8))
        {
            throw new ArgumentOutOfRangeException(nameof(scaleDenominator), scaleDenominator, "libjpeg-turbo scales by 1/1, 1/2, 1/4 or 1/8.");
        }

        if (!DecodeGate.TryAdmit(data, limits, scaleDenominator, out var format, out int width, out int height, out var refusal))
        {
            return refusal!;
        }

        if (format != ImageFormat.Jpeg)
        {
            return DecodeResult.Fail(DecodeFailure.Unsupported, $"{Name} decodes JPEG images only.");
        }

        nint handle = library.InitDecompress();
        if (handle == 0)
        {
            return DecodeResult.Fail(DecodeFailure.Unsupported, $"{Name} could not start a decompressor.");
        }

        try
        {
            fixed (byte* jpeg = data)
            {
                if (library.DecompressHeader(handle, jpeg, data.Length, out int w, out int h, out _, out int colorSpace) != 0)
                {
                    return Failed(handle);
                }

                if (w != width || h != height)
                {
                    return DecodeResult.Fail(DecodeFailure.Corrupt, $"The JPEG image is damaged: its headers give two sizes ({width}x{height} and {w}x{h}).");
                }

                if (colorSpace is TurboJpegLibrary.ColorSpaceCmyk or TurboJpegLibrary.ColorSpaceYcck)
                {
                    return DecodeResult.Fail(DecodeFailure.Unsupported, $"{Name} does not turn CMYK JPEG images into RGB.");
                }

                // TJSCALED: the scaled size rounds up.
                int outWidth = (width + scaleDenominator - 1) / scaleDenominator;
                int outHeight = (height + scaleDenominator - 1) / scaleDenominator;
                int bytesPerPixel = DecodedImage.BytesPerPixelOf(pixelFormat);
                int tjFormat = pixelFormat == ImagePixelFormat.Rgba32 ? TurboJpegLibrary.PixelFormatRgba : TurboJpegLibrary.PixelFormatRgb;
                int length = outWidth * outHeight * bytesPerPixel;
                byte[] pixels = pool?.Rent(length) ?? GC.AllocateUninitializedArray<byte>(length);
                int rc;
                fixed (byte* destination = pixels)
                {
                    rc = library.Decompress(handle, jpeg, data.Length, destination, outWidth, outWidth * bytesPerPixel, outHeight, tjFormat,
                        TurboJpegLibrary.FlagStopOnWarning | TurboJpegLibrary.FlagLimitScans);
                }

                if (rc == 0)
                {
                    return DecodeResult.Success(new DecodedImage(outWidth, outHeight, pixelFormat, pixels), Name);
                }
                pool?.Return(pixels);
                return Failed(handle);
            }
        }
        finally
        {
            library.Destroy(handle);
        }
    }

    private DecodeResult Failed(nint handle)
    {
        string text = library.GetErrorText(handle);
        if (text.Contains("Premature end of JPEG file", StringComparison.OrdinalIgnoreCase))
        {
            return DecodeResult.Fail(DecodeFailure.Truncated, $"The JPEG image is cut short ({Name}: {text}).");
        }

        string kind = library.GetErrorCode(handle) == TurboJpegLibrary.ErrorWarning ? "warning" : "error";
        return DecodeResult.Fail(DecodeFailure.Corrupt, $"The JPEG image is damaged ({Name} {kind}: {text}).");
    }
}
