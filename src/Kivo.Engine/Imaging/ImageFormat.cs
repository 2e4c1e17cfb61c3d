namespace Kivo.Engine.Imaging;

/// <summary>The encoded image formats the imaging service accepts, told apart by their magic bytes.</summary>
public enum ImageFormat
{
    Unknown = 0,
    Jpeg = 1,
    Png = 2,
}
