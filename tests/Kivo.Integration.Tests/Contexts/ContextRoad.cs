using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>
/// One run of the application in this process against a property service over the demo content,
/// with the context moves it made. Frames that wait for the service are paced to real time, as
/// the kivo executable runs headless; a <see cref="Hold"/> that waits for nothing outside runs
/// its frames at once. The application's real-time clock counts frames, so either way every
/// timer of the application sees the same time pass.
/// </summary>
public sealed class ContextRoad : IDisposable
{
    private readonly List<string> moves = [];
    private readonly List<string> lines = [];
    private readonly System.Diagnostics.Stopwatch pacing = new();

    // The application's real time: one frame time per frame, paced or not.
    private double frameSeconds;

    private readonly Action<Global>? configure;

    private ContextRoad(string dataPath, PropertyServiceHost service, DeploymentSettings? settings, Action<Global>? configure)
    {
        DataPath = dataPath;
        Service = service;
        this.configure = configure;
        ProcessLog.Shared.LineWritten += Listen;
        Host = StartHost(settings);
    }

    public string DataPath { get; }

    public PropertyServiceHost Service { get; }

    public HeadlessHost Host { get; private set; }

    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>The application of the current run.</summary>
    public Global App => Global.Of(Runtime);

    public ContextManager Manager => App.Controller!.ContextManager;

    public ContextType Current => Manager.CurrentContext;

    public LoadingContext Loading => Manager.AttemptToGetContext<LoadingContext>(ContextType.LoadingContext)!;

    public IReadOnlyList<string> Moves
    {
        get
        {
            lock (moves)
            {
                return moves.ToList();
            }
        }
    }

    /// <summary>
    /// Starts a run; <paramref name="settings"/> are the deployment settings it starts from (their
    /// service addresses are replaced); <paramref name="configure"/> sets up each run's application
    /// before it starts, as the host does.
    /// </summary>
    public static ContextRoad Start(string dataPath, PropertyServiceHost service, DeploymentSettings? settings = null, Action<Global>? configure = null) =>
        new(dataPath, service, settings, configure);

    /// <summary>The link the service's page for <paramref name="propertyId"/> would hand the application.</summary>
    public string LinkTo(string propertyId) =>
        "kivo://open?endpoint=" + Service.BaseUrl + "properties/api/v2/" + propertyId + "&minimum_version=1.3.5.0";

    /// <summary>Opens <paramref name="propertyId"/> by its link, waits for the invitation to tap, taps and settles in the tour.</summary>
    public void Tour(string propertyId, float loadSeconds = 60)
    {
        Step();
        Deliver(LinkTo(propertyId));
        Until(() => Current == ContextType.LoadingContext && Loading.State == LoadingContextState.WaitingForTapToContinue, loadSeconds, "the invitation to tap");
        Manager.Notifications.OnLoadingCompleteScreenTapped();
        UntilSettledIn(ContextType.PhotospherePropertyContext, 10);
    }

    public void Deliver(string link) => Runtime.Services.Find<DeeplinkReceiver>()!.onDeeplink(link);

    /// <summary>Runs paced frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of frames.</summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        int frames = (int)(seconds * 60);
        Assert.True(RunPaced(condition, frames), $"no {what} within {seconds} s; in {Current}, moves [{string.Join(", ", Moves)}], errors [{string.Join(", ", App.ErrorHandler.Errors)}]");
    }

    public void UntilSettledIn(ContextType context, float seconds) =>
        Until(() => Current == context && !Manager.IsSettling, seconds, "settled " + context);

    public bool Logged(string start)
    {
        lock (lines)
        {
            return lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames paced to real time (the service may be answering meanwhile).</summary>
    public void Step(int frames = 1) => RunPaced(() => false, frames);

    /// <summary>
    /// Runs <paramref name="frames"/> frames at once: for waits in which only the application's own
    /// timers matter, nothing being asked of the service.
    /// </summary>
    public void Hold(int frames) => Host.Step(frames);

    /// <summary>Ends this run as the process would end, and starts another over the same data folder.</summary>
    public void Relaunch()
    {
        Host.Dispose();
        lock (moves)
        {
            moves.Clear();
        }
        Host = StartHost(null);
    }

    /// <param name="settings">The deployment settings the run starts from (their service addresses are replaced); the defaults when null.</param>
    private HeadlessHost StartHost(DeploymentSettings? settings)
    {
        frameSeconds = 0;
        HeadlessHost host = InProcessApplication.Start(DataPath, (settings ?? new DeploymentSettings()).WithService(Service.BaseUrl), () => frameSeconds, configure);
        host.Runtime.FrameStarted += () => frameSeconds += host.FrameTime;
        return host;
    }

    /// <summary>Frames until the condition holds (checked before each), none sooner than its real frame time.</summary>
    private bool RunPaced(Func<bool> condition, int maxFrames)
    {
        pacing.Restart();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            double ahead = (i * (double)Host.FrameTime) - pacing.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            Host.Step();
        }
        return condition();
    }

    private void Listen(EngineLogLevel level, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
        if (line.StartsWith("Context: ", StringComparison.Ordinal))
        {
            lock (moves)
            {
                moves.Add(line["Context: ".Length..]);
            }
        }
    }

    public void Dispose()
    {
        ProcessLog.Shared.LineWritten -= Listen;
        Host.Dispose();
    }
}
