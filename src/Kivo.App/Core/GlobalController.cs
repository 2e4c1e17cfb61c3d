using Kivo.Engine.Scenes;

namespace Kivo.App.Core;

/// <summary>The root controller. Its managers and per-frame work arrive with the parts that define them.</summary>
public sealed class GlobalController : Component
{
    /// <summary>The context the application is in (the context manager keeps it once it exists).</summary>
    public ContextType CurrentContextType { get; set; } = ContextType.StartupContext;

    protected override void Awake()
    {
        Global.Register(this);
    }
}
