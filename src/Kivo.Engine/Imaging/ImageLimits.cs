namespace Kivo.Engine.Imaging;

/// <summary>
/// What a caller is prepared to decode. <see cref="MaxBytes"/> bounds the encoded file; width and height
/// bound the decoded picture, and so its memory (width × height × 4 bytes for RGBA).
/// </summary>
public readonly record struct ImageLimits(int MaxWidth, int MaxHeight, long MaxBytes)
{
    /// <summary>Equirectangular panoramas: up to the largest texture the GPU takes (16384 × 8192), 64 MiB of file.</summary>
    public static ImageLimits Photosphere { get; } = new(16384, 8192, 64L * 1024 * 1024);

    /// <summary>Thumbnails, cover photos, floor plans and logos: up to 4096 × 4096, 16 MiB of file.</summary>
    public static ImageLimits Sprite { get; } = new(4096, 4096, 16L * 1024 * 1024);
}
