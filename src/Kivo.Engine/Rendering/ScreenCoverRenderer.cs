namespace Kivo.Engine.Rendering;

/// <summary>
/// Covers the whole view with its material's colour; the alpha is the coverage (0 clear, 1
/// opaque). The transition's full and partial fades animate that alpha. In stereo it covers
/// both eyes.
/// </summary>
public sealed class ScreenCoverRenderer : Renderer
{
    public ScreenCoverRenderer()
    {
        SortingOrder = 1000;
    }
}
