using Kivo.Engine.Input;
using Kivo.Engine.Logging;
using Kivo.Engine.Platform;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Runtime;

/// <summary>
/// One running engine: clocks, scenes, components, routines, the main-thread dispatcher, input,
/// the settings store and the application folders. A host calls <see cref="Tick"/> once per frame.
///
/// Order of one frame, fixed:
/// 1. <see cref="FrameStarted"/>; the clock advances.
/// 2. Work posted to the <see cref="Dispatcher"/> before the frame began.
/// 3. A focus change reported since the last frame (OnApplicationFocus on every component).
/// 4. Fixed steps: FixedUpdate for each whole <see cref="FrameClock.FixedDeltaTime"/> elapsed.
/// 5. Start for components that have not started yet.
/// 6. Update.
/// 7. Routines (each resumes at most once).
/// 8. LateUpdate.
/// 9. Background scene loads advance (a scene activated here first updates next frame).
/// 10. Objects and components destroyed during the frame are torn down.
/// 11. <see cref="FrameEnded"/>. The host draws after this.
/// </summary>
public sealed class EngineRuntime
{
    private double fixedAccumulator;
    private bool? pendingFocus;
    private HttpTransport? http;

    /// <param name="log">Where this runtime's lines go; a log of its own when not given.</param>
    /// <param name="clock">The runtime's clock; real time when not given.</param>
    public EngineRuntime(AppFolders folders, Func<double>? realTimeSource = null, bool persistSettings = true, EngineLog? log = null, TimeProvider? clock = null)
    {
        Folders = folders;
        Log = log ?? new EngineLog();
        Clock = clock ?? TimeProvider.System;
        Time = new FrameClock(realTimeSource ?? RealTimeSince(Clock));
        Lifecycle = new ComponentLifecycle(Log);
        SceneRegistry = new SceneRegistry();
        Scenes = new SceneManager(this);
        Dispatcher = new MainThreadDispatcher(Log);
        Routines = new RoutineRunner(Time, Log);
        Input = new InputState();
        folders.EnsureCreated();
        Settings = new SettingsStore(persistSettings ? folders.PersistentDataPath : null, Log);
    }

    public EngineLog Log { get; }

    /// <summary>
    /// The clock every "now" and every timer above the frame reads (dates, time-outs, periodic
    /// work); the frame clock's real time since start-up follows it too. Tests hand the host one they step.
    /// </summary>
    public TimeProvider Clock { get; }

    /// <summary>The HTTP transport of this runtime's request and download clients, made on first use.</summary>
    public HttpTransport Http => LazyInitializer.EnsureInitialized(ref http);

    public FrameClock Time { get; }

    public SceneRegistry SceneRegistry { get; }

    public SceneManager Scenes { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public RoutineRunner Routines { get; }

    public InputState Input { get; }

    public SettingsStore Settings { get; }

    public AppFolders Folders { get; }

    public ServiceBag Services { get; } = new();

    /// <summary>The screen shape the application asks for (orientation, stereo).</summary>
    public ScreenSettings Screen { get; } = new();

    /// <summary>The rendering quality the application asks for.</summary>
    public QualitySettings Quality { get; } = new();

    public ComponentLifecycle Lifecycle { get; }

    public bool Focused { get; private set; } = true;

    /// <summary>Set when the host asks the application to stop (window closed, frame limit reached).</summary>
    public bool QuitRequested { get; private set; }

    public event Action? FrameStarted;

    public event Action? FrameEnded;

    public event Action? Quitting;

    /// <summary>Reports a focus change; components hear of it at the start of the next frame.</summary>
    public void SetFocus(bool focused) => pendingFocus = focused;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame that advanced the clock by <paramref name="deltaSeconds"/>.</summary>
    private const double SettingsFlushIntervalSeconds = 5;
    private double nextSettingsFlush;

    public void Tick(float deltaSeconds)
    {
        Time.Advance(deltaSeconds);
        FrameStarted?.Invoke();
        Dispatcher.RunPending();

        if (pendingFocus is bool focus)
        {
            pendingFocus = null;
            if (focus != Focused)
            {
                Focused = focus;
                Lifecycle.NotifyFocus(focus);
            }
        }

        fixedAccumulator += Time.DeltaTime;
        while (fixedAccumulator >= Time.FixedDeltaTime)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            Lifecycle.RunFixedUpdates();
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.StepAll();
        Lifecycle.RunLateUpdates();
        Scenes.AdvanceLoads();
        Lifecycle.ProcessDestroys();
        FlushSettingsNowAndThen();
        FrameEnded?.Invoke();
    }

    private static Func<double> RealTimeSince(TimeProvider clock)
    {
        long start = clock.GetTimestamp();
        return () => clock.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Settings a full disk refused are written again every few seconds until the disk takes them.</summary>
    private void FlushSettingsNowAndThen()
    {
        if (Time.Time < nextSettingsFlush || !Settings.HasUnsavedChanges)
        {
            return;
        }
        nextSettingsFlush = Time.Time + SettingsFlushIntervalSeconds;
        Settings.FlushPending();
    }

    /// <summary>Tears every scene down (hosts call this once at exit).</summary>
    public void Shutdown()
    {
        Quitting?.Invoke();
        Settings.FlushPending();
        Scenes.UnloadAll();
        Lifecycle.ProcessDestroys();
        Routines.Clear();
        http?.Dispose();
    }
}
