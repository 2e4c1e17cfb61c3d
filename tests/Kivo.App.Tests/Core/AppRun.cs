using System.Diagnostics;
using Kivo.App.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Tests.Core;

/// <summary>
/// What every in-process test bed is built on: one application on a headless host over a data
/// folder, made the running test's application (<see cref="TestApp"/>), the lines its own log
/// writes, and frames. The application's real time counts frames, so each frame advances every
/// timer of the application by one frame time however long the frame took: a busy machine makes a
/// run slower, never a time-out early. A run that meets real I/O (the real service) is paced: no
/// frame runs sooner than one frame time after the one before, so the application's time never
/// runs ahead of the outside world's. Other runs take their frames at once.
/// </summary>
public sealed class AppRun : IDisposable
{
    private readonly List<string> lines = [];
    private readonly Stopwatch pacing = new();
    private double seconds;

    public AppRun(string dataPath, AppRunOptions? options = null)
    {
        options ??= new AppRunOptions();
        DataPath = dataPath;
        Paced = options.Paced;
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            DataPath = dataPath,
            InMemorySettings = options.InMemorySettings,
            Width = options.Width,
            Height = options.Height,
            RealTimeSource = () => seconds,
        });
        Runtime.FrameStarted += () => seconds += Host.FrameTime;
        Runtime.Log.LineWritten += Listen;
        TestApp.Use(App);
    }

    public string DataPath { get; }

    /// <summary>Whether frames keep pace with real time.</summary>
    public bool Paced { get; }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>The application of this run.</summary>
    public Global App => Global.Of(Runtime);

    public int Frame => Runtime.Time.FrameCount;

    /// <summary>The lines the application's log has written so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToList();
            }
        }
    }

    /// <summary>Whether a line starting with <paramref name="start"/> was logged.</summary>
    public bool Logged(string start) => Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Runs <paramref name="frames"/> frames, paced when the run is.</summary>
    public void Step(int frames = 1) => RunUntil(() => false, frames);

    /// <summary>
    /// Runs <paramref name="frames"/> frames at once, paced run or not: for waits in which only the
    /// application's own timers matter, nothing being asked of the world outside.
    /// </summary>
    public void Hold(int frames) => Host.Step(frames);

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each); false when <paramref name="maxFrames"/> ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        if (!Paced)
        {
            return Host.RunUntil(condition, maxFrames);
        }
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            // No frame sooner than one frame time after the one before, and none run to catch up:
            // the application's time never runs ahead of real time, so a stall (the machine busy,
            // the service slow to be scheduled) lengthens its waits instead of cutting them short.
            double ahead = Host.FrameTime - pacing.Elapsed.TotalSeconds;
            if (pacing.IsRunning && ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            pacing.Restart();
            Host.Step();
        }
        return condition();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test after <paramref name="seconds"/> of the application's time.</summary>
    public void Until(Func<bool> condition, double seconds, string what) =>
        Assert.True(RunUntil(condition, (int)Math.Ceiling(seconds / Host.FrameTime)), $"no {what} within {seconds} s");

    public void Dispose() => Host.Dispose();

    private void Listen(EngineLogLevel level, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }
}
