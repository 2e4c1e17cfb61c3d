using Kivo.Engine.Scenes;

namespace Kivo.App.Scenes;

/// <summary>"10_MeshProperty": the mesh prototype viewer entered from start-up when mesh files are present.</summary>
public static class MeshPropertySceneBuilder
{
    public static void Build(Scene scene) => MeshPropertyContent.Build(scene);
}
