namespace Kivo.Engine.Imaging;

/// <summary>Layout of decoded pixels: 8 bits a channel, rows top first, no padding between rows.</summary>
public enum ImagePixelFormat
{
    /// <summary>Red, green, blue, alpha; 4 bytes a pixel. Uploads faster than RGB and is what mip chains are built from.</summary>
    Rgba32 = 0,

    /// <summary>Red, green, blue; 3 bytes a pixel. Alpha is dropped.</summary>
    Rgb24 = 1,
}
