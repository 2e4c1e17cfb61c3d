using Kivo.Engine.Runtime;

namespace Kivo.App.Core;

/// <summary>
/// Wall time read from the engine's real-time source: the runtime clock's time at start-up plus
/// the real seconds since. A host that replaces the real-time source (tests that step frames) moves this
/// clock with it, so every timer and timestamp of the application follows one source.
/// </summary>
public sealed class RuntimeClock : TimeProvider
{
    private readonly FrameClock frameClock;
    private readonly DateTimeOffset origin;
    private readonly double originSeconds;

    public RuntimeClock(EngineRuntime runtime)
    {
        frameClock = runtime.Time;
        origin = runtime.Clock.GetUtcNow();
        originSeconds = frameClock.RealtimeSinceStartup;
    }

    public override DateTimeOffset GetUtcNow() => origin + TimeSpan.FromSeconds(frameClock.RealtimeSinceStartup - originSeconds);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(frameClock.RealtimeSinceStartup * TimeSpan.TicksPerSecond);
}
