namespace Kivo.Engine.Imaging;

/// <summary>Why an image was not decoded.</summary>
public enum DecodeFailure
{
    None = 0,

    /// <summary>Empty, or not a JPEG or PNG by its magic bytes.</summary>
    NotAnImage = 1,

    /// <summary>The file's byte count or the picture's width or height is over the caller's limits.</summary>
    TooLarge = 2,

    /// <summary>The file ends before the image does (a download cut short).</summary>
    Truncated = 3,

    /// <summary>The data is damaged: bad markers, bad chunks, or the decoder reported an error or warning.</summary>
    Corrupt = 4,

    /// <summary>A well-formed image using a feature the decoder does not handle.</summary>
    Unsupported = 5,

    /// <summary>The file is missing or could not be read.</summary>
    FileUnreadable = 6,

    /// <summary>The caller cancelled before the result was ready.</summary>
    Cancelled = 7,
}
