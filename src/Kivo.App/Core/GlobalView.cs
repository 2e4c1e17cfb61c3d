using Kivo.App.Errors;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Core;

/// <summary>The registry of view components, and the holder of the logger.</summary>
public sealed class GlobalView : Component
{
    private Logger? logger;

    public Logger? Logger => logger;

    /// <summary>Links the logger (scene data does this when the global scene is built).</summary>
    public void LinkLogger(Logger? value) => logger = value;

    protected override void Awake()
    {
        Global.Register(this);
        if (logger is null)
        {
            EngineLog.Error("Logger is null!");
        }
    }
}
