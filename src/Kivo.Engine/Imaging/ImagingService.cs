using System.Buffers;

namespace Kivo.Engine.Imaging;

/// <summary>
/// The engine's image decoding: JPEG through libturbojpeg when the system has it (SkiaSharp
/// otherwise), PNG through SkiaSharp. The async methods do all their work, file access included,
/// on the thread pool, so the frame thread only awaits; their results reach scene code through the
/// main-thread dispatcher. Cancellation is a result (<see cref="DecodeFailure.Cancelled"/>), not an exception.
/// </summary>
public sealed class ImagingService
{
    // Process-wide: which decoders exist depends on the machine's native libraries, and the service
    // keeps no state of any runtime, so every runtime in the process can share one.
    private static readonly Lazy<ImagingService> SharedInstance = new(CreateDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly IImageDecoder jpegDecoder;
    private readonly IImageDecoder pngDecoder;
    private readonly IImageDecoder? fallbackDecoder;

    /// <param name="fallbackDecoder">Tried when the first decoder calls an image <see cref="DecodeFailure.Unsupported"/> (CMYK JPEG for libturbojpeg).</param>
    public ImagingService(IImageDecoder jpegDecoder, IImageDecoder pngDecoder, IImageDecoder? fallbackDecoder = null)
    {
        ArgumentNullException.ThrowIfNull(jpegDecoder);
        ArgumentNullException.ThrowIfNull(pngDecoder);
        this.jpegDecoder = jpegDecoder;
        this.pngDecoder = pngDecoder;
        this.fallbackDecoder = fallbackDecoder;
    }

    /// <summary>The process-wide service with the best decoders this machine has.</summary>
    public static ImagingService Shared => SharedInstance.Value;

    public string JpegDecoderName => jpegDecoder.Name;

    public string PngDecoderName => pngDecoder.Name;

    /// <summary>libturbojpeg for JPEG when it loads, SkiaSharp for the rest and as the fallback.</summary>
    public static ImagingService CreateDefault() => Create(TurboJpegDecoder.TryCreate());

    internal static ImagingService Create(TurboJpegDecoder? turbo)
    {
        var skia = new SkiaImageDecoder();
        return new ImagingService(turbo ?? (IImageDecoder)skia, skia, skia);
    }

    /// <summary>Decodes on the calling thread. Never call it on the frame thread with a large image.</summary>
    public DecodeResult Decode(ReadOnlySpan<byte> data, ImageLimits limits, ImagePixelFormat pixelFormat = ImagePixelFormat.Rgba32)
    {
        var format = ImageHeader.DetectFormat(data);
        IImageDecoder? decoder = format switch
        {
            ImageFormat.Jpeg => jpegDecoder,
            ImageFormat.Png => pngDecoder,
            _ => null,
        };
        if (decoder == null)
        {
            // Not a JPEG or PNG: the gate words the refusal (too many bytes, empty, wrong magic).
            DecodeGate.TryAdmit(data, limits, out _, out _, out _, out var refusal);
            return refusal!;
        }

        var result = decoder.Decode(data, limits, pixelFormat);
        if (result.Failure == DecodeFailure.Unsupported && fallbackDecoder != null && fallbackDecoder != decoder && fallbackDecoder.CanDecode(format))
        {
            var second = fallbackDecoder.Decode(data, limits, pixelFormat);
            if (second.Failure != DecodeFailure.Unsupported)
            {
                result = second;
            }
        }

        return result;
    }

    public Task<DecodeResult> DecodeAsync(ReadOnlyMemory<byte> data, ImageLimits limits, CancellationToken ct = default) =>
        DecodeAsync(data, limits, ImagePixelFormat.Rgba32, ct);

    /// <summary>Decodes on the thread pool. The caller must not change <paramref name="data"/> until the task completes.</summary>
    public Task<DecodeResult> DecodeAsync(ReadOnlyMemory<byte> data, ImageLimits limits, ImagePixelFormat pixelFormat, CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested)
        {
            return Task.FromResult(CancelledResult());
        }

        return Task.Run(() =>
        {
            if (ct.IsCancellationRequested)
            {
                return CancelledResult();
            }

            var result = Decode(data.Span, limits, pixelFormat);
            return ct.IsCancellationRequested ? CancelledResult() : result;
        });
    }

    public Task<DecodeResult> DecodeFileAsync(string path, ImageLimits limits, CancellationToken ct = default) =>
        DecodeFileAsync(path, limits, ImagePixelFormat.Rgba32, ct);

    /// <summary>
    /// Reads and decodes a file on the thread pool. A missing or unreadable file is a failed decode
    /// (<see cref="DecodeFailure.FileUnreadable"/>); a file longer than the limit is refused before it is read.
    /// </summary>
    public Task<DecodeResult> DecodeFileAsync(string path, ImageLimits limits, ImagePixelFormat pixelFormat, CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested)
        {
            return Task.FromResult(CancelledResult());
        }

        return Task.Run(async () =>
        {
            var (buffer, length, failure) = await ImageFileReader.ReadAsync(path, limits.MaxBytes, ct).ConfigureAwait(false);
            if (failure != null)
            {
                return failure;
            }

            try
            {
                if (ct.IsCancellationRequested)
                {
                    return CancelledResult();
                }

                var result = Decode(buffer.AsSpan(0, length), limits, pixelFormat);
                return ct.IsCancellationRequested ? CancelledResult() : result;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer!);
            }
        });
    }

    /// <summary>
    /// Reads and decodes a file on the calling thread (an imaging worker's, never the frame
    /// thread's) to RGBA, into arrays from <paramref name="pool"/> when given. With a
    /// <paramref name="maxWidth"/> the picture is made smaller by a half, a quarter or an eighth
    /// until it fits (or as far as an eighth): libturbojpeg scales while decoding, so a small
    /// version of a large photosphere costs a fraction of the full decode; other decoders decode
    /// whole and the picture is halved down to the size.
    /// </summary>
    public DecodeResult DecodeFile(string path, ImageLimits limits, PixelBufferPool? pool = null, int maxWidth = int.MaxValue) =>
        DecodeFileWith(path, limits, pool, (width, _) =>
        {
            int scaleDenominator = 1;
            while (scaleDenominator < 8 && (width + scaleDenominator - 1) / scaleDenominator > maxWidth)
            {
                scaleDenominator *= 2;
            }
            return scaleDenominator;
        }, fitSide: int.MaxValue);

    /// <summary>
    /// Reads and decodes a file on the calling thread (never the frame thread's) to RGBA, scaled
    /// down to the largest size of its aspect whose sides are at most <paramref name="maxSide"/>
    /// (a GPU's largest texture). The decode is scaled as far as it can go without falling under
    /// that size (and as far as the limits need: a picture too large to decode whole is decoded
    /// at a half, a quarter or an eighth), and the rest is an averaging resample.
    /// </summary>
    public DecodeResult DecodeFileToFit(string path, ImageLimits limits, int maxSide, PixelBufferPool? pool = null) =>
        DecodeFileWith(path, limits, pool, (width, height) =>
        {
            (int fitWidth, int fitHeight) = ImageResize.FitWithin(width, height, maxSide, maxSide);
            int scaleDenominator = 1;
            while (scaleDenominator < 8
                && (Scaled(width, scaleDenominator) > limits.MaxWidth || Scaled(height, scaleDenominator) > limits.MaxHeight
                    || (Scaled(width, 2 * scaleDenominator) >= fitWidth && Scaled(height, 2 * scaleDenominator) >= fitHeight)))
            {
                scaleDenominator *= 2;
            }
            return scaleDenominator;
        }, fitSide: maxSide);

    private static int Scaled(int side, int scaleDenominator) => (side + scaleDenominator - 1) / scaleDenominator;

    private DecodeResult DecodeFileWith(string path, ImageLimits limits, PixelBufferPool? pool, Func<int, int, int> scaleFor, int fitSide)
    {
        var (buffer, length, failure) = ImageFileReader.Read(path, limits.MaxBytes);
        if (failure != null)
        {
            return failure;
        }

        try
        {
            ReadOnlySpan<byte> data = buffer.AsSpan(0, length);
            int scaleDenominator = ImageHeader.TryRead(data, out _, out int width, out int height) ? scaleFor(width, height) : 1;
            DecodeResult result = DecodeScaled(data, limits, scaleDenominator, pool);
            if (!result.Succeeded)
            {
                return result;
            }
            DecodedImage fitted = ImageResize.Fit(result.Image!, fitSide, fitSide, pool);
            if (ReferenceEquals(fitted, result.Image))
            {
                return result;
            }
            pool?.Return(result.Image!.Pixels);
            return result with { Image = fitted };
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer!);
        }
    }

    /// <summary>libturbojpeg scales while decoding; other decoders decode whole and the picture is halved down.</summary>
    private DecodeResult DecodeScaled(ReadOnlySpan<byte> data, ImageLimits limits, int scaleDenominator, PixelBufferPool? pool)
    {
        if (jpegDecoder is TurboJpegDecoder turbo && ImageHeader.DetectFormat(data) == ImageFormat.Jpeg)
        {
            var result = turbo.Decode(data, limits, ImagePixelFormat.Rgba32, scaleDenominator, pool);
            if (result.Failure != DecodeFailure.Unsupported)
            {
                return result;
            }
        }

        var whole = Decode(data, limits);
        if (!whole.Succeeded)
        {
            return whole;
        }
        DecodedImage image = whole.Image!;
        for (int scale = 1; scale < scaleDenominator && image.Width > 1; scale *= 2)
        {
            image = MipChain.Downsample(image);
        }
        return ReferenceEquals(image, whole.Image) ? whole : whole with { Image = image };
    }

    /// <summary>Builds the mip levels of an RGBA or RGB image on the thread pool; a cancelled build ends in <see cref="OperationCanceledException"/>.</summary>
    public Task<MipChain> BuildMipChainAsync(DecodedImage level0, CancellationToken ct = default) =>
        Task.Run(() => MipChain.Build(level0, ct), ct);

    private static DecodeResult CancelledResult() => DecodeResult.Fail(DecodeFailure.Cancelled, "Decoding the image was cancelled.");
}
