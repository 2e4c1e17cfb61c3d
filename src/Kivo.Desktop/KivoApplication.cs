using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Net;
using Kivo.App.Scenes;
using Kivo.App.Shell;
using Kivo.Desktop.Automation;
using Kivo.Desktop.Hosting;
using Kivo.Desktop.Preparation;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Platform;
using Kivo.Engine.RaylibBackend;
using Kivo.Engine.Runtime;
using Kivo.Engine.XR;

namespace Kivo.Desktop;

/// <summary>
/// One run of Kivo: settles the data folder and deployment settings, opens the host (window or
/// headless), builds the global scene (view, then controller, which enters the startup context),
/// starts the embedded demo service unless another service was given, and runs frames until the
/// window closes, the frame limit is reached or the script ends. Writes the state snapshot at exit.
/// </summary>
public sealed class KivoApplication
{
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitNoWindow = 3;
    public const int ExitAlreadyRunning = 4;

    private static readonly TimeSpan EmbeddedServiceStopTimeout = TimeSpan.FromSeconds(10);

    private readonly KivoOptions options;

    // "listening" or "failed" once the main thread has heard from the embedded service.
    private string? embeddedOutcome;

    // Set on the main thread once the demo images rendered behind the service have said their last line.
    private bool demoImagesSettled;

    // Shown while the embedded service gets ready; its lines go to the logger once the application starts.
    private PreparationScreen? preparationScreen;
    private readonly List<(string Line, bool IsError)> preparationLines = new();

    private readonly CancellationTokenSource interrupted = new();

    // The application of the run, once its host exists.
    private Global? app;
    private readonly TextWriter output;
    private readonly TextWriter errors;

    public KivoApplication(KivoOptions options, TextWriter output, TextWriter errors)
    {
        this.options = options;
        this.output = output;
        this.errors = errors;
    }

    public int Run()
    {
        using IDisposable interrupts = CatchInterrupts();
        string dataPath = Path.GetFullPath(options.DataDir ?? AppFolders.DefaultPersistentDataPath());
        try
        {
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"kivo: the data folder {dataPath} cannot be created: {ex.Message}");
            return ExitUsage;
        }

        // A Kivo already running over this data folder takes the link; this launch is then done.
        if (options.DeepLink is not null && Deeplinks.DesktopDeeplinks.HandOverToRunningInstance(dataPath, options.DeepLink, output, out _))
        {
            return ExitOk;
        }
        // One Kivo per data folder: the lock is held until this process ends.
        using Deeplinks.InstanceLock? instance = Deeplinks.InstanceLock.TryAcquire(dataPath, out string? lockProblem);
        if (instance is null)
        {
            return HandOverOrExplain(dataPath, lockProblem!);
        }

        DeploymentSettings deployment = DeploymentSettings.Load(dataPath, out string? settingsProblem);
        // The service's address, then single settings from the command line over it.
        deployment = deployment.WithService(options.ServiceUrl ?? $"http://127.0.0.1:{options.Port}/").WithOverrides(options.Settings);

        ProcessLog.Shared.Echo = true;
        ProcessLog.Shared.EchoLevel = options.Verbose ? EngineLogLevel.Info : EngineLogLevel.Warning;
        if (settingsProblem is not null)
        {
            ProcessLog.Shared.Warning(settingsProblem);
        }

        if (!options.Headless && !HasDisplay())
        {
            errors.WriteLine("kivo: there is no display (DISPLAY and WAYLAND_DISPLAY are unset). Run with --headless, or under a virtual display: xvfb-run -a kivo ...");
            return ExitNoWindow;
        }

        IAppHost host = options.Headless ? new HeadlessAppHost(dataPath) : new WindowAppHost(dataPath);
        // The application of this run, over the data folder the host was given.
        Global app = Global.Of(host.Runtime);
        this.app = app;
        if (options.ServiceUrl is null)
        {
            deployment = deployment.WithDemoOnboarding();
        }
        app.Settings.Deployment = deployment;
        // The embedded demo is one origin for the cache whatever port it is given.
        app.Origins.EmbeddedDemoBaseUrl = options.ServiceUrl is null ? deployment.PropertyServiceBaseUrl : null;
        // Links open in the system's browser or mail client; a headless run only notes them.
        app.OpenUrl = options.Headless
            ? url => app.Runtime.Log.Info("A headless run opens no browser: " + url)
            : url => SystemBrowser.Open(url, app.Runtime.Log);

        EmbeddedService? embedded = null;
        IDisposable? deeplinkServer = null;
        int exitCode = ExitOk;
        StateSnapshot snapshot = StateKeys.Create(host.Runtime);
        if (PhoneScreen.TryParse(deployment.PhoneScreen, out PhoneScreen? phoneScreen, out string phoneScreenProblem))
        {
            XRDevice.Of(host.Runtime).PhoneScreen = phoneScreen!;
        }
        else
        {
            ProcessLog.Shared.Warning("phoneScreen: " + phoneScreenProblem + " Using " + PhoneScreen.Default + ".");
        }
        try
        {
            // Listening starts before the (possibly long) preparation, so a later launch can hand
            // over its link at once; links wait for the receiver the global scene brings.
            deeplinkServer = Deeplinks.DesktopDeeplinks.Attach(host.Runtime, dataPath, initialLink: null);
            SceneBuilders.RegisterAll(host.Runtime.SceneRegistry);
            if (options.ServiceUrl is null)
            {
                embedded = StartEmbeddedService(host.Runtime, dataPath);
                if (!WaitForEmbeddedService(host))
                {
                    return ExitOk;
                }
            }
            host.Runtime.Scenes.LoadScene(SceneBundler.Scenes.Global);
            Say($"Kivo {app.ApplicationVersion}, run {app.Settings.ApplicationRunCount}, data in {dataPath}");
            Say("Services: " + app.Settings.Deployment.Describe());
            if (app.Settings.IsFirstApplicationRun)
            {
                Say(app.Settings.TelemetryNotice());
            }
            foreach ((string line, bool isError) in preparationLines)
            {
                if (isError)
                {
                    app.View?.Logger?.VisibleError(line);
                }
                else
                {
                    app.View?.Logger?.VisibleMessage(line);
                }
            }

            if (options.DeepLink is not null)
            {
                host.Runtime.Services.Find<DeeplinkReceiver>()?.Receive(options.DeepLink);
            }

            EmbeddedService? service = embedded;
            snapshot.Add("demoImages", () => JsonValue.Create(service?.DemoImages is { } rendering
                ? rendering.Done.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + rendering.Total.ToString(System.Globalization.CultureInfo.InvariantCulture)
                // "done" only once the main thread has said the last progress line.
                : service is { RendersImages: true } && !demoImagesSettled ? "settling" : "done"));
            snapshot.Add("embeddedService", () => JsonValue.Create(service is null ? "off" : embeddedOutcome ?? service.Status switch
            {
                // Settled only once the main thread has taken the outcome in (settings pointed at it).
                "listening" or "failed" => "starting",
                string status => status,
            }));

            ScriptRunner? script = options.ScriptPath is null
                ? null
                : ScriptRunner.Load(options.ScriptPath, ScriptCommands.CreateDefault(), new ScriptContext(host, snapshot));
            StressRun? stress = options.StressSeconds is int stressSeconds ? new StressRun(host, stressSeconds, options.StressOptions, output) : null;
            exitCode = RunFrames(host, script, stress);
            if (stress is not null && exitCode == ExitOk)
            {
                exitCode = stress.ExitCode;
            }
        }
        catch (ScriptFailure failure)
        {
            errors.WriteLine("kivo: script failed: " + failure.Message);
            exitCode = ExitScriptFailed;
        }
        catch (WindowUnavailableException windowFailure)
        {
            errors.WriteLine("kivo: " + windowFailure.Message);
            exitCode = ExitNoWindow;
        }
        finally
        {
            if (options.StatePath is not null)
            {
                try
                {
                    snapshot.Write(options.StatePath);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    errors.WriteLine($"kivo: the state could not be written to {options.StatePath}: {ex.Message}");
                    exitCode = exitCode == ExitOk ? ExitScriptFailed : exitCode;
                }
            }
            deeplinkServer?.Dispose();
            host.Dispose();
            // The frame loop is over; stopping the embedded service gets a bounded wait.
            if (embedded is not null && !embedded.DisposeAsync().AsTask().Wait(EmbeddedServiceStopTimeout))
            {
                errors.WriteLine("kivo: the embedded property service did not stop within 10 s.");
            }
        }
        return exitCode;
    }

    /// <summary>
    /// Another Kivo holds the data folder: the link (if any) goes to it, or this launch explains why
    /// it cannot and ends without starting a second application over the same folder. A Kivo that
    /// is still starting is given a few seconds to open its socket.
    /// </summary>
    private int HandOverOrExplain(string dataPath, string lockProblem)
    {
        if (options.DeepLink is null)
        {
            errors.WriteLine("kivo: " + lockProblem + "; only one Kivo may use a data folder at a time.");
            return ExitAlreadyRunning;
        }
        string outcome = lockProblem;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            if (Deeplinks.DesktopDeeplinks.HandOverToRunningInstance(dataPath, options.DeepLink, output, out outcome))
            {
                return ExitOk;
            }
            // Waiting on another process before any frame runs; an interrupt ends the wait at once.
            if (interrupted.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(200)))
            {
                break;
            }
        }
        while (outcome.StartsWith("no running Kivo", StringComparison.Ordinal) && waited.Elapsed < HandOverWait);
        errors.WriteLine("kivo: " + lockProblem + ", and the link could not be handed to it: " + outcome
            + ". This launch does not start a second Kivo over the same data folder.");
        return ExitAlreadyRunning;
    }

    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(10);

    private int RunFrames(IAppHost host, ScriptRunner? script, StressRun? stress)
    {
        int frame = 0;
        while (!interrupted.IsCancellationRequested)
        {
            if (options.Frames is int limit && frame >= limit)
            {
                break;
            }
            if (script is not null && !script.BeforeFrame())
            {
                if (script.Failure is not null)
                {
                    errors.WriteLine("kivo: script failed: " + script.Failure);
                    return ExitScriptFailed;
                }
                break;
            }
            if (stress is not null && !stress.BeforeFrame())
            {
                break;
            }
            bool last = options.Frames is int l && frame == l - 1;
            if (last && options.ScreenshotPath is not null)
            {
                host.RequestScreenshot(options.ScreenshotPath);
            }
            if (!host.RunFrame())
            {
                break;
            }
            frame++;
        }
        // Without a frame limit the screenshot is of the frame the run ended on.
        if (options.ScreenshotPath is not null && options.Frames is null && host.CanScreenshot)
        {
            host.RequestScreenshot(options.ScreenshotPath);
            host.RunFrame();
        }
        return ExitOk;
    }

    /// <summary>Ctrl+C and a termination request end the run between frames, so the snapshot is written and the service stopped.</summary>
    private IDisposable CatchInterrupts()
    {
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            interrupted.Cancel();
        }
        Console.CancelKeyPress += OnCancel;
        PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            interrupted.Cancel();
        });
        return new Unsubscriber(() =>
        {
            Console.CancelKeyPress -= OnCancel;
            terminate.Dispose();
        });
    }

    private sealed class Unsubscriber(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// Runs frames over the preparation screen until the embedded service listens or has failed
    /// (the application then starts all the same and reports the service as unreachable). False
    /// when the run was ended meanwhile.
    /// </summary>
    private bool WaitForEmbeddedService(IAppHost host)
    {
        PreparationScreen screen = PreparationScreen.Show(host.Runtime);
        preparationScreen = screen;
        try
        {
            while (embeddedOutcome is null)
            {
                if (interrupted.IsCancellationRequested || !host.RunFrame())
                {
                    return false;
                }
            }
            return true;
        }
        finally
        {
            preparationScreen = null;
            screen.Hide(host.Runtime);
        }
    }

    private EmbeddedService StartEmbeddedService(EngineRuntime runtime, string dataPath)
    {
        var service = new EmbeddedService(dataPath, options.Port, options.DemoSize);
        Global.Of(runtime).Model.PhotosphereRendering = new DemoPhotosphereRendering(service);
        MainThreadDispatcher dispatcher = runtime.Dispatcher;
        service.Start(
            report: line => dispatcher.Post(() => Say(line)),
            started: baseUrl => dispatcher.Post(() =>
            {
                // With --port 0 the address is only known now.
                Global.Of(runtime).Settings.Deployment = Global.Of(runtime).Settings.Deployment.WithService(baseUrl);
                Say("Demo service listening on " + baseUrl);
                embeddedOutcome = "listening";
            }),
            failed: line => dispatcher.Post(() =>
            {
                SayError(line);
                embeddedOutcome = "failed";
            }),
            rendered: () => dispatcher.Post(() => demoImagesSettled = true));
        return service;
    }

    /// <summary>A line on the console and on the logger label (or, before the application starts, the preparation screen).</summary>
    private void Say(string line)
    {
        output.WriteLine(line);
        if (preparationScreen is not null)
        {
            preparationScreen.Progress = line;
            preparationLines.Add((line, false));
            return;
        }
        app?.View?.Logger?.VisibleMessage(line);
    }

    private void SayError(string line)
    {
        errors.WriteLine("kivo: " + line);
        if (preparationScreen is not null)
        {
            preparationScreen.Progress = line;
            preparationLines.Add((line, true));
            return;
        }
        app?.View?.Logger?.VisibleError(line);
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
