using Kivo.Engine.Scenes;

namespace Kivo.App.Scenes;

/// <summary>
/// "20_PhotosphereProperty": the VR view of a property (photosphere, markers, property interface).
/// Its views are added here as they are built; for now it holds its empty root.
/// </summary>
public static class PhotospherePropertySceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("PhotosphereProperty");
        PhotospherePropertyViewerContent.Build(scene);
    }
}
