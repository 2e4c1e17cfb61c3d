using Kivo.Engine.Scenes;

namespace Kivo.App.Scenes;

/// <summary>
/// "10_MeshProperty": the mesh prototype viewer entered from start-up when mesh files are present.
/// Its views are added here as they are built; for now it holds its empty root.
/// </summary>
public static class MeshPropertySceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("MeshProperty");
    }
}
