using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Scenes;

namespace Kivo.App.Scenes;

/// <summary>
/// "20_PhotosphereProperty": the VR view of a property (photosphere, markers, property interface).
/// The viewer, the property overlay, the VR safe frame and the navigation lessons' card.
/// </summary>
public static class PhotospherePropertySceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("PhotosphereProperty");
        (PhotosphereManager manager, Transitioner transitioner) = PhotospherePropertyViewerContent.Build(scene);
        PropertyUiContent.Build(scene, manager, transitioner);
        SafeFrameContent.Build(scene);
        NavigationOnboardingContent.Build(scene, manager);
    }
}
