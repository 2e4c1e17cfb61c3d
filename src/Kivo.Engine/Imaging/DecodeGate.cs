namespace Kivo.Engine.Imaging;

/// <summary>
/// The checks every decoder makes before it allocates pixels: byte limit, magic bytes, header,
/// size limits, and that the file is not cut short. All of them are cheap next to a decode.
/// The size limits bound the decoded picture: a decoder that scales while decoding is held to the
/// scaled size, so a picture too large to decode whole may still be decoded smaller.
/// </summary>
internal static class DecodeGate
{
    public static bool TryAdmit(ReadOnlySpan<byte> data, ImageLimits limits, out ImageFormat format, out int width, out int height, out DecodeResult? refusal) =>
        TryAdmit(data, limits, 1, out format, out width, out height, out refusal);

    public static bool TryAdmit(ReadOnlySpan<byte> data, ImageLimits limits, int scaleDenominator, out ImageFormat format, out int width, out int height, out DecodeResult? refusal)
    {
        format = ImageFormat.Unknown;
        width = height = 0;
        if (data.Length > limits.MaxBytes)
        {
            refusal = DecodeResult.Fail(DecodeFailure.TooLarge, $"The image file is {data.Length} bytes, more than the {limits.MaxBytes} allowed.");
            return false;
        }

        DecodeFailure failure = ImageHeader.Read(data, out format, out width, out height, out string message);
        if (failure != DecodeFailure.None)
        {
            refusal = DecodeResult.Fail(failure, message);
            return false;
        }

        int decodedWidth = (width + scaleDenominator - 1) / scaleDenominator;
        int decodedHeight = (height + scaleDenominator - 1) / scaleDenominator;
        if (decodedWidth > limits.MaxWidth || decodedHeight > limits.MaxHeight)
        {
            string scaled = scaleDenominator == 1 ? "" : $" (1/{scaleDenominator}: {decodedWidth}x{decodedHeight})";
            refusal = DecodeResult.Fail(DecodeFailure.TooLarge, $"The image is {width}x{height} pixels{scaled}, larger than the {limits.MaxWidth}x{limits.MaxHeight} allowed.");
            return false;
        }

        // Counted as RGBA whatever the output: decoders without an RGB path decode to RGBA first.
        long pixelBytes = (long)decodedWidth * decodedHeight * 4;
        if (pixelBytes > Array.MaxLength)
        {
            refusal = DecodeResult.Fail(DecodeFailure.TooLarge, $"The image is {width}x{height} pixels and would need {pixelBytes} bytes of memory, more than one buffer can hold.");
            return false;
        }

        failure = format == ImageFormat.Jpeg
            ? CheckJpegEnd(data, out message)
            : PngStructure.CheckEnd(data, out message);
        if (failure != DecodeFailure.None)
        {
            refusal = DecodeResult.Fail(failure, message);
            return false;
        }

        refusal = null;
        return true;
    }

    private static DecodeFailure CheckJpegEnd(ReadOnlySpan<byte> data, out string message)
    {
        JpegStructure.ReadFrame(data, out _, out _, out int afterFrame, out _);
        return JpegStructure.CheckEnd(data, afterFrame, out message);
    }
}
