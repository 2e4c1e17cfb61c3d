namespace Kivo.Engine.Imaging;

/// <summary>
/// Turns encoded bytes into pixels. Implementations check the header and the limits before they
/// allocate, refuse an image that ends early instead of returning a partly filled picture, and are
/// safe to call from several threads at once.
/// </summary>
public interface IImageDecoder
{
    /// <summary>Short name for logs and measurements, e.g. "libturbojpeg".</summary>
    string Name { get; }

    bool CanDecode(ImageFormat format);

    DecodeResult Decode(ReadOnlySpan<byte> data, ImageLimits limits, ImagePixelFormat pixelFormat = ImagePixelFormat.Rgba32);
}
