namespace Kivo.Engine.Rendering;

/// <summary>How a material draws.</summary>
public enum MaterialShader
{
    /// <summary>Texture × colour, no lighting (sprites, markers, the reticle, UI).</summary>
    Unlit = 0,

    /// <summary>An equirectangular image around the viewer at infinity (the photosphere).</summary>
    Equirectangular = 1,

    /// <summary>A flat colour over the whole view; alpha is the coverage (the transition's fade).</summary>
    ScreenCover = 2,
}
