namespace Kivo.Engine.Runtime;

/// <summary>
/// The engine log: one line per call, at a level. Lines go to every listener and, when
/// <see cref="Echo"/> is on, to standard error. Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();

    /// <summary>Writes lines to standard error as well (the executable turns this on).</summary>
    public static bool Echo { get; set; }

    /// <summary>Lowest level echoed to standard error.</summary>
    public static EngineLogLevel EchoLevel { get; set; } = EngineLogLevel.Info;

    public static event Action<EngineLogLevel, string>? LineWritten;

    public static void Info(string message) => Write(EngineLogLevel.Info, message);

    public static void Warning(string message) => Write(EngineLogLevel.Warning, message);

    public static void Error(string message) => Write(EngineLogLevel.Error, message);

    public static void Write(EngineLogLevel level, string message)
    {
        Action<EngineLogLevel, string>? listeners;
        lock (Gate)
        {
            listeners = LineWritten;
            if (Echo && level >= EchoLevel)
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
