using System.Diagnostics;
using Kivo.Engine.Platform;
using Kivo.Engine.Runtime;

namespace Kivo.Engine.Hosting;

/// <summary>
/// Runs the engine with no window and no GPU: a fixed frame time, input injected by the caller,
/// and optional pacing to real time, or frames that follow real time as fast as work arrives, so that
/// frame-clock waits and real network waits agree.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HeadlessHostOptions options;
    private readonly Stopwatch pacing = new();
    private long framesRun;
    private double lastFrameAt;
    private bool disposed;

    public HeadlessHost(HeadlessHostOptions options)
    {
        this.options = options;
        Runtime = new EngineRuntime(new AppFolders(options.DataPath), options.RealTimeSource, persistSettings: !options.InMemorySettings);
        Runtime.Input.ScreenWidth = options.Width;
        Runtime.Input.ScreenHeight = options.Height;
    }

    public EngineRuntime Runtime { get; }

    public float FrameTime => options.FrameTime;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false when <paramref name="maxFrames"/> ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
        }
        return condition();
    }

    private void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (options.FollowRealTime)
        {
            RunFrameFollowingRealTime();
            return;
        }
        if (options.PaceToRealTime)
        {
            if (!pacing.IsRunning)
            {
                pacing.Start();
            }
            double due = framesRun * options.FrameTime;
            double ahead = due - pacing.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        Runtime.Input.BeginFrame();
        Runtime.Tick(options.FrameTime);
        framesRun++;
    }

    private void RunFrameFollowingRealTime()
    {
        if (!pacing.IsRunning)
        {
            pacing.Start();
        }
        else
        {
            Runtime.Dispatcher.WaitForWork(TimeSpan.FromSeconds(options.FrameTime));
        }
        double now = pacing.Elapsed.TotalSeconds;
        // A frame never runs with a zero step, so time always moves forwards.
        float delta = (float)Math.Max(now - lastFrameAt, 1e-4);
        lastFrameAt = now;
        Runtime.Input.BeginFrame();
        Runtime.Tick(delta);
        framesRun++;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Runtime.Shutdown();
    }
}
