using Kivo.Engine.Scenes;

namespace Kivo.App.Scenes;

/// <summary>
/// "30_Lobby": the home screen with the property list.
/// Its views are added here as they are built; for now it holds its empty root.
/// </summary>
public static class LobbySceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Lobby");
        LobbySceneContent.Build(scene);
    }
}
