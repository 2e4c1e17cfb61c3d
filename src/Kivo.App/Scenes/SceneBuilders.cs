/*
 * Pairs each scene name constant from SceneBundler.Scenes listed here with the static Build method
 * that constructs that scene.
 */
using Kivo.App.Core;
using Kivo.Engine.Scenes;

namespace Kivo.App.Scenes;

/// <summary>Registers the builder of every scene the application loads by name.</summary>
public static class SceneBuilders
{
    /// <summary>
    /// The Build methods are handed over as delegates and not called here, so the order of these
    /// lines does not decide the order in which scenes are built.
    /// </summary>
    public static void RegisterAll(SceneRegistry registry)
    {
        registry.Register(SceneBundler.Scenes.Global, GlobalSceneBuilder.Build);
        registry.Register(SceneBundler.Scenes.Loading, LoadingSceneBuilder.Build);
        registry.Register(SceneBundler.Scenes.MeshProperty, MeshPropertySceneBuilder.Build);
        registry.Register(SceneBundler.Scenes.PhotosphereProperty, PhotospherePropertySceneBuilder.Build);
        registry.Register(SceneBundler.Scenes.Lobby, LobbySceneBuilder.Build);
        registry.Register(SceneBundler.Scenes.MeshPrototype, MeshPrototypeSceneBuilder.Build);
    }
}
