namespace Kivo.Engine.Rendering;

public enum TextureFilter
{
    Point = 0,
    Bilinear = 1,

    /// <summary>Bilinear within and linear between mip levels; needs a mip chain.</summary>
    Trilinear = 2,
}
