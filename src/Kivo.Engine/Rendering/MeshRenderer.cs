namespace Kivo.Engine.Rendering;

/// <summary>
/// Draws a <see cref="MeshModel"/> at this object's world transform, depth-tested against itself and other
/// models, before the sprites and world canvases (which draw over it). Without a model it draws nothing.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public const int DefaultSortingOrder = -500;

    public MeshRenderer()
    {
        SortingOrder = DefaultSortingOrder;
        Material = new Material("Mesh");
    }

    public MeshModel? Model { get; set; }
}
