using System.Numerics;

namespace Kivo.DemoContent.Rendering;

/// <summary>
/// A primitive of the render scene: its bounds and <see cref="Shape"/>, its material index and the room whose
/// lights shade it (-1: outdoors; <see cref="RenderScene.OWN_FACADE"/> and <see cref="RenderScene.NEIGHBOUR_FACADE"/>
/// for building fronts). A gable roof shows <see cref="EndMaterial"/> on its triangular ends.
/// </summary>
public readonly record struct SceneBox(Vector3 Min, Vector3 Max, int Material, int Room, Shape Shape = Shape.Box, int EndMaterial = 0)
{
    public bool IsSphere => Shape == Shape.Sphere;

    public Vector3 Centre => (Min + Max) * 0.5f;

    public float Radius => (Max.X - Min.X) * 0.5f;

    public static SceneBox Sphere(Vector3 centre, float radius, int material) =>
        new(centre - new Vector3(radius), centre + new Vector3(radius), material, -1, Shape.Sphere);
}
