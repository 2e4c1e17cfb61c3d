using Kivo.Engine.Scenes;

namespace Kivo.App.Scenes;

/// <summary>
/// "40_MeshPrototype": the mesh prototype's own scene, in no grouping.
/// Its views are added here as they are built; for now it holds its empty root.
/// </summary>
public static class MeshPrototypeSceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("MeshPrototype");
    }
}
