using Kivo.Engine.Scenes;

namespace Kivo.App.Scenes;

/// <summary>
/// "01_Loading": the loading screen (download progress, tap to continue).
/// Its views are added here as they are built; for now it holds its empty root.
/// </summary>
public static class LoadingSceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Loading");
        LoadingSceneContent.Build(scene);
    }
}
