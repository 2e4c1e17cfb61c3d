namespace Kivo.Engine.Imaging;

/// <summary>
/// A decoded picture: 8-bit channels, top row first, rows packed without padding, colour values as
/// stored in the file (no colour-space conversion, which is what a linear texture wants).
/// <see cref="Pixels"/> is a plain array owned by whoever holds this object; it is not pooled, so
/// nothing has to be returned and the array may be kept as long as needed.
/// </summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, ImagePixelFormat format, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(pixels);
        long expected = (long)width * height * BytesPerPixelOf(format);
        if (pixels.LongLength != expected)
        {
            throw new ArgumentException($"A {width}x{height} {format} image needs {expected} bytes, not {pixels.LongLength}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public ImagePixelFormat Format { get; }

    /// <summary>Width × height × <see cref="BytesPerPixel"/> bytes, top row first.</summary>
    public byte[] Pixels { get; }

    public int BytesPerPixel => BytesPerPixelOf(Format);

    /// <summary>Bytes from the start of one row to the start of the next.</summary>
    public int Stride => Width * BytesPerPixel;

    /// <summary>The pixels of <paramref name="rowCount"/> rows from <paramref name="firstRow"/>, for uploading a texture in slices.</summary>
    public ReadOnlySpan<byte> Rows(int firstRow, int rowCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstRow);
        ArgumentOutOfRangeException.ThrowIfNegative(rowCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rowCount, Height - firstRow);
        return Pixels.AsSpan(firstRow * Stride, rowCount * Stride);
    }

    public static int BytesPerPixelOf(ImagePixelFormat format) => format switch
    {
        ImagePixelFormat.Rgba32 => 4,
        ImagePixelFormat.Rgb24 => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown pixel format."),
    };

    public override string ToString() => $"{Width}x{Height} {Format}";
}
