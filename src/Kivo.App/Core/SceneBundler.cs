namespace Kivo.App.Core;

/// <summary>Maps each context to its grouping: the scene names that must be loaded while it is current.</summary>
public sealed class SceneBundler
{
    /// <summary>The engine scene names.</summary>
    public static class Scenes
    {
        public const string Global = "00_Global";
        public const string Loading = "01_Loading";
        public const string MeshProperty = "10_MeshProperty";
        public const string PhotosphereProperty = "20_PhotosphereProperty";
        public const string Lobby = "30_Lobby";

        /// <summary>In no grouping: opened only by the mesh prototype tools.</summary>
        public const string MeshPrototype = "40_MeshPrototype";
    }

    private static readonly string[] StartupGrouping = { Scenes.Global };
    private static readonly string[] LoadingGrouping = { Scenes.Global, Scenes.Loading };
    private static readonly string[] OnboardingGrouping = { Scenes.Global };
    private static readonly string[] PhotospherePropertyGrouping = { Scenes.Global, Scenes.PhotosphereProperty };
    private static readonly string[] MeshPropertyGrouping = { Scenes.Global, Scenes.MeshProperty };
    private static readonly string[] LobbyGrouping = { Scenes.Global, Scenes.Lobby };

    /// <summary>The grouping of a context type; the feedback and paused contexts share the startup grouping.</summary>
    public IReadOnlyList<string> GetScenes(ContextType contextType) => contextType switch
    {
        ContextType.StartupContext => StartupGrouping,
        ContextType.LoadingContext => LoadingGrouping,
        ContextType.OnboardingContext => OnboardingGrouping,
        ContextType.PhotospherePropertyContext => PhotospherePropertyGrouping,
        ContextType.MeshPropertyContext => MeshPropertyGrouping,
        ContextType.LobbyContext => LobbyGrouping,
        _ => StartupGrouping,
    };
}
