using System.Diagnostics;

namespace Kivo.Engine.Runtime;

/// <summary>
/// The frame clock (engine time that advances by each frame's delta) and the real-time clock
/// (seconds since start-up from a real-time source that tests can replace).
/// </summary>
public sealed class FrameClock
{
    private readonly Func<double> realTimeSource;

    public FrameClock(Func<double>? realTimeSource = null)
    {
        if (realTimeSource is null)
        {
            var stopwatch = Stopwatch.StartNew();
            this.realTimeSource = () => stopwatch.Elapsed.TotalSeconds;
        }
        else
        {
            this.realTimeSource = realTimeSource;
        }
    }

    /// <summary>Seconds the current frame advanced the engine time by (scaled).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Engine seconds since start (scaled).</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames started so far; the first frame is number 1.</summary>
    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Largest delta a frame may advance by, so a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public double RealtimeSinceStartup => realTimeSource();

    internal void Advance(float unscaledDelta)
    {
        float dt = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        Time += DeltaTime;
    }
}
