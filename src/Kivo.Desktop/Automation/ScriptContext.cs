using Kivo.App.Core;
using Kivo.Desktop.Hosting;
using Kivo.Engine.Runtime;

namespace Kivo.Desktop.Automation;

/// <summary>What a script command can reach: the host, its runtime and the state snapshot.</summary>
public sealed class ScriptContext
{
    public ScriptContext(IAppHost host, StateSnapshot snapshot)
    {
        Host = host;
        Snapshot = snapshot;
    }

    public IAppHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>The application the script drives.</summary>
    public Global App => Global.Of(Runtime);

    public StateSnapshot Snapshot { get; }

    /// <summary>Engine seconds since start, unscaled: what script time-outs count.</summary>
    public double Now => Runtime.Time.UnscaledTime;
}
