namespace Kivo.Engine.Imaging;

/// <summary>
/// The outcome of a decode: a picture, or the reason there is none. A failed decode never carries
/// pixels, so a damaged file can not be shown as garbage.
/// </summary>
public sealed record DecodeResult(DecodedImage? Image, DecodeFailure Failure, string Message)
{
    public bool Succeeded => Image != null;

    public static DecodeResult Success(DecodedImage image, string decoderName) =>
        new(image, DecodeFailure.None, $"Decoded {image.Width}x{image.Height} with {decoderName}.");

    public static DecodeResult Fail(DecodeFailure failure, string message)
    {
        if (failure == DecodeFailure.None)
        {
            throw new ArgumentException("A failed decode needs a reason.", nameof(failure));
        }

        return new(null, failure, message);
    }
}
