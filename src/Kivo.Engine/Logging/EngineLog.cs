namespace Kivo.Engine.Logging;

/// <summary>
/// An engine log: one line per call, at a level. Lines go to every listener and, when
/// <see cref="Echo"/> is on, to standard error. Each runtime owns one (<c>EngineRuntime.Log</c>);
/// hosts may hand several runtimes the same log. Safe to call from any thread.
/// </summary>
public sealed class EngineLog
{
    private readonly object gate = new();
    private volatile bool echo;
    private volatile EngineLogLevel echoLevel = EngineLogLevel.Info;

    /// <summary>Writes lines to standard error as well (the executable turns this on).</summary>
    public bool Echo
    {
        get => echo;
        set => echo = value;
    }

    /// <summary>Lowest level echoed to standard error.</summary>
    public EngineLogLevel EchoLevel
    {
        get => echoLevel;
        set => echoLevel = value;
    }

    public event Action<EngineLogLevel, string>? LineWritten;

    public void Info(string message) => Write(EngineLogLevel.Info, message);

    public void Warning(string message) => Write(EngineLogLevel.Warning, message);

    public void Error(string message) => Write(EngineLogLevel.Error, message);

    public void Write(EngineLogLevel level, string message)
    {
        Action<EngineLogLevel, string>? listeners;
        lock (gate)
        {
            listeners = LineWritten;
            if (echo && level >= echoLevel)
            {
                Console.Error.WriteLine(level switch
                {
                    EngineLogLevel.Error => "[error] ",
                    EngineLogLevel.Warning => "[warn]  ",
                    _ => "[info]  ",
                } + message);
            }
        }
        listeners?.Invoke(level, message);
    }
}
