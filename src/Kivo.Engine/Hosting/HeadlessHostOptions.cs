namespace Kivo.Engine.Hosting;

public sealed class HeadlessHostOptions
{
    /// <summary>The persistent data folder; required.</summary>
    public required string DataPath { get; init; }

    /// <summary>Seconds each frame advances the frame clock by.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Sleeps between frames so that frames keep pace with real time (at most one per <see cref="FrameTime"/>).</summary>
    public bool PaceToRealTime { get; init; }

    /// <summary>
    /// Frames as fast as there is work, each advancing the clock by the real time since the previous
    /// one, so frame-clock waits keep real time without frames being paced. A frame with no posted
    /// work waits up to <see cref="FrameTime"/> for some. Takes precedence over <see cref="PaceToRealTime"/>.
    /// </summary>
    public bool FollowRealTime { get; init; }

    /// <summary>Seconds since start; defaults to a stopwatch.</summary>
    public Func<double>? RealTimeSource { get; init; }

    public int Width { get; init; } = 1080;

    public int Height { get; init; } = 1920;

    /// <summary>Keeps the settings store in memory only.</summary>
    public bool InMemorySettings { get; init; }
}
