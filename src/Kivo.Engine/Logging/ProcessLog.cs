namespace Kivo.Engine.Logging;

/// <summary>
/// Process-wide: the log of code that has no runtime to ask for one. Standard error is one stream
/// per process, and the application's hosts hand this log to their runtime so that one run writes
/// one log. Engine code never writes here; it writes to its runtime's <c>EngineRuntime.Log</c>.
/// Application code still reaches it statically until each part receives its runtime's log.
/// </summary>
public static class ProcessLog
{
    public static EngineLog Shared { get; } = new();
}
