using System.Numerics;

namespace Kivo.DemoContent.Rendering;

/// <summary>
/// A primitive of the render scene: a box, or a sphere filling these bounds (tree crowns); its material
/// index and the room whose lights shade it (-1: outdoors; <see cref="RenderScene.OWN_FACADE"/> and
/// <see cref="RenderScene.NEIGHBOUR_FACADE"/> for building fronts).
/// </summary>
public readonly record struct SceneBox(Vector3 Min, Vector3 Max, int Material, int Room, bool IsSphere = false)
{
    public Vector3 Centre => (Min + Max) * 0.5f;

    public float Radius => (Max.X - Min.X) * 0.5f;

    public static SceneBox Sphere(Vector3 centre, float radius, int material) =>
        new(centre - new Vector3(radius), centre + new Vector3(radius), material, -1, true);
}
