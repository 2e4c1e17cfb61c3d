namespace Kivo.Engine.Logging;

/// <summary>
/// Process-wide, and truly so: the log of the kivo process. Standard error is one stream per
/// process; the kivo executable gives this log to the one runtime it runs, and its command-line
/// tools, which run before or without a runtime, write here. Neither the engine nor the application
/// writes here: each writes to its runtime's <c>EngineRuntime.Log</c>, so two runtimes in one
/// process (tests side by side) keep their lines apart.
/// </summary>
public static class ProcessLog
{
    public static EngineLog Shared { get; } = new();
}
