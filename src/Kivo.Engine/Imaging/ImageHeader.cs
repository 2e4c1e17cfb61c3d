namespace Kivo.Engine.Imaging;

/// <summary>
/// Reads what an encoded image is and how big it is from its first bytes, without decoding:
/// the magic bytes, then the JPEG frame header or the PNG IHDR chunk.
/// </summary>
public static class ImageHeader
{
    /// <summary>JPEG (FF D8 FF) or PNG (89 50 4E 47 0D 0A 1A 0A) by the magic bytes; anything else is <see cref="ImageFormat.Unknown"/>.</summary>
    public static ImageFormat DetectFormat(ReadOnlySpan<byte> data)
    {
        if (JpegStructure.HasMagic(data))
        {
            return ImageFormat.Jpeg;
        }

        return PngStructure.HasMagic(data) ? ImageFormat.Png : ImageFormat.Unknown;
    }

    /// <summary>The format and size given by the header. A few kilobytes of the file's start are usually enough.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out ImageFormat format, out int width, out int height) =>
        Read(data, out format, out width, out height, out _) == DecodeFailure.None;

    internal static DecodeFailure Read(ReadOnlySpan<byte> data, out ImageFormat format, out int width, out int height, out string message)
    {
        format = DetectFormat(data);
        width = height = 0;
        switch (format)
        {
            case ImageFormat.Jpeg:
                return JpegStructure.ReadFrame(data, out width, out height, out _, out message);
            case ImageFormat.Png:
                return PngStructure.ReadHeader(data, out width, out height, out message);
            default:
                message = data.IsEmpty ? "The image file is empty." : "The file is not a JPEG or PNG image.";
                return DecodeFailure.NotAnImage;
        }
    }
}
