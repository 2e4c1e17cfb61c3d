using System.Numerics;

namespace Kivo.DemoContent.Rendering;

/// <summary>A box of the render scene: bounds, material index and the room whose lights shade it (-1: outdoors).</summary>
public readonly record struct SceneBox(Vector3 Min, Vector3 Max, int Material, int Room);
