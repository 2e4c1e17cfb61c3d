using System.Numerics;

namespace Kivo.DemoContent.Rendering;

/// <summary>A sphere of the render scene (tree crowns).</summary>
public readonly record struct SceneSphere(Vector3 Centre, float Radius, int Material);
