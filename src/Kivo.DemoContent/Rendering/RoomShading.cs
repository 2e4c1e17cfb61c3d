using System.Numerics;

namespace Kivo.DemoContent.Rendering;

/// <summary>What the renderer needs to light a point of one indoor room.</summary>
public sealed class RoomShading
{
    public required Vector3 InnerMin { get; init; }
    public required Vector3 InnerMax { get; init; }
    public required float FloorY { get; init; }
    public required Vector3 Ambient { get; init; }
    public required SceneLight[] Lights { get; init; }
    /// <summary>Indices (into the scene's boxes) of the furniture that casts shadows and contact shade.</summary>
    public required int[] Furniture { get; init; }
}
