namespace Kivo.Engine.Rendering;

public enum TextureWrap
{
    Clamp = 0,

    /// <summary>Repeats; a photosphere repeats horizontally so its seam filters across.</summary>
    Repeat = 1,
}
