using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Core;

/// <summary>
/// The static registry through which every part reaches the one model, view and controller, and
/// the scene director and bundler. Resettable so tests can start a fresh application in the same
/// process.
/// </summary>
public static class Global
{
    static Global() => CreateSingletons();

    public static SceneDirector SceneDirector { get; private set; } = null!;

    public static SceneBundler SceneBundler { get; private set; } = null!;

    public static GlobalModel Model { get; private set; } = null!;

    public static GlobalView? View { get; private set; }

    public static GlobalController? Controller { get; private set; }

    /// <summary>The engine the registered view and controller run in.</summary>
    public static EngineRuntime? Runtime { get; private set; }

    public static void Register(GlobalView view)
    {
        if (View is not null)
        {
            ProcessLog.Shared.Error("A GlobalView has already been registered");
            return;
        }
        View = view;
        Runtime ??= view.Runtime;
    }

    public static void Register(GlobalController controller)
    {
        if (Controller is not null)
        {
            ProcessLog.Shared.Error("A GlobalController has already been registered");
            return;
        }
        Controller = controller;
        Runtime ??= controller.Runtime;
    }

    /// <summary>The scene names of a context type's grouping.</summary>
    public static IReadOnlyList<string> SceneList(ContextType contextType) => SceneBundler.GetScenes(contextType);

    /// <summary>Every scene name a build must contain: each concrete context's grouping, in context order.</summary>
    public static IReadOnlySet<string> AllRequiredScenes()
    {
        var scenes = new SortedSet<string>(StringComparer.Ordinal);
        foreach (ContextType type in ContextManager.ConcreteContexts)
        {
            foreach (string name in SceneList(type))
            {
                if (name.Length > 1)
                {
                    scenes.Add(name);
                }
            }
        }
        return scenes;
    }

    /// <summary>The current context, or the startup context before the controller exists.</summary>
    public static ContextType CurrentContextOrStartup() => Controller?.ContextManager.CurrentContext ?? ContextType.StartupContext;

    /// <summary>Forgets the registered objects and makes a new director, bundler and model.</summary>
    public static void Reset()
    {
        View = null;
        Controller = null;
        Runtime = null;
        CreateSingletons();
    }

    private static void CreateSingletons()
    {
        SceneDirector = new SceneDirector();
        SceneBundler = new SceneBundler();
        Model = new GlobalModel();
    }
}
