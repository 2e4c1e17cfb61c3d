using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Core;

/// <summary>
/// The registry of view components spread over the scenes, and the holder of the logger. Each view
/// component hands itself over when it is created; others ask for it by kind. A slot is empty until
/// the scene holding its component is loaded, and counts as empty again once that component is
/// destroyed with its scene.
/// </summary>
public sealed class GlobalView : Component
{
    private Logger? logger;

    // One slot per view kind. Each view part adds its slot, accessor and Register here:
    // a "keeps first" slot registers through RegisterKeepingFirst, the others overwrite.

    public Logger? Logger => Component.IsNull(logger) ? null : logger;

    /// <summary>Links the logger; the global scene's builder does this before the view wakes.</summary>
    public void LinkLogger(Logger? value) => logger = value;

    protected override void Awake()
    {
        ErrorHandler.ErrorLogPath = Path.Join(Runtime.Folders.PersistentDataPath, FileNames.ErrorLog);
        Errors.Logger.OutputLogPath = Path.Join(Runtime.Folders.PersistentDataPath, FileNames.OutputLog);
        Global.Register(this);
        if (logger is null)
        {
            EngineLog.Error("Logger is null!");
        }
    }

    /// <summary>True when the slot holds nothing (or a destroyed component), so a new one may take it.</summary>
    public static bool ShouldRegisterObject(Component? current) => Component.IsNull(current);

    /// <summary>Stores <paramref name="candidate"/> when the slot is empty; otherwise keeps the first and logs.</summary>
    public static void RegisterKeepingFirst<T>(ref T? slot, T candidate)
        where T : Component
    {
        if (ShouldRegisterObject(slot))
        {
            slot = candidate;
            return;
        }
        EngineLog.Error("A " + slot!.GetType().Name + " has already been registered");
    }

    /// <summary>The slot's component, or null when it is empty or was destroyed with its scene.</summary>
    public static T? Live<T>(T? slot)
        where T : Component => Component.IsNull(slot) ? null : slot;
}
