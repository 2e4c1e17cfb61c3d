namespace Kivo.Engine.Rendering;

/// <summary>
/// Covers the whole view with its material's colour; the alpha is the coverage (0 clear, 1
/// opaque). The transition's full and partial fades animate that alpha. In stereo it covers
/// both eyes. By default it covers everything, world-space canvases included; below
/// <see cref="RenderWorld.CanvasSortingOrder"/> it leaves the canvases clear.
/// </summary>
public sealed class ScreenCoverRenderer : Renderer
{
    public ScreenCoverRenderer()
    {
        SortingOrder = 1000;
        Material = new Material("Cover", MaterialShader.ScreenCover) { Color = new System.Numerics.Vector4(0f, 0f, 0f, 0f) };
    }
}
