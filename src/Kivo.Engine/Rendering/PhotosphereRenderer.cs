namespace Kivo.Engine.Rendering;

/// <summary>
/// Shows its material's main texture as an equirectangular panorama around the viewer, at
/// infinity, turned by this object's world rotation: with identity rotation the image's
/// horizontal centre looks along +z, u = 0.75 along +x, and the top row straight up. Drawn as a
/// full-view pass (no mesh, so no pinching at the poles and no seam). The material's colour
/// tints it. Until a texture is resident the view stays black.
/// </summary>
public sealed class PhotosphereRenderer : Renderer
{
    public PhotosphereRenderer()
    {
        SortingOrder = -1000;
        Material = new Material("Photosphere", MaterialShader.Equirectangular);
    }
}
