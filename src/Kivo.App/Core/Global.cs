using Kivo.Engine.Runtime;

namespace Kivo.App.Core;

/// <summary>
/// The static registry through which every part reaches the one model, view and controller.
/// Resettable so tests can start a fresh application in the same process.
/// </summary>
public static class Global
{
    public static GlobalModel Model { get; private set; } = new();

    public static GlobalView? View { get; private set; }

    public static GlobalController? Controller { get; private set; }

    /// <summary>The engine the registered view and controller run in.</summary>
    public static EngineRuntime? Runtime { get; private set; }

    public static void Register(GlobalView view)
    {
        if (View is not null)
        {
            EngineLog.Error("A GlobalView has already been registered");
            return;
        }
        View = view;
        Runtime ??= view.Runtime;
    }

    public static void Register(GlobalController controller)
    {
        if (Controller is not null)
        {
            EngineLog.Error("A GlobalController has already been registered");
            return;
        }
        Controller = controller;
        Runtime ??= controller.Runtime;
    }

    /// <summary>The current context, or the startup context before the controller exists.</summary>
    public static ContextType CurrentContextOrStartup() => Controller?.CurrentContextType ?? ContextType.StartupContext;

    /// <summary>Forgets the registered objects and makes a new model.</summary>
    public static void Reset()
    {
        View = null;
        Controller = null;
        Runtime = null;
        Model = new GlobalModel();
    }
}
