using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.App.Tests.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Runtime;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>
/// One run of the application in this process against a property service over the demo content,
/// with the context moves it made: an <see cref="InProcessApplication"/>, relaunched over the same
/// data folder as the process would be. Frames that wait for the service are paced to real time;
/// a <see cref="Hold"/> that waits for nothing outside runs its frames at once. The application's
/// clock counts frames, so either way every timer of the application sees the same time pass.
/// </summary>
public sealed class ContextRoad : IDisposable
{
    // The log lines of the runs before this one.
    private readonly List<string> earlier = [];
    private readonly Action<Global>? configure;

    private ContextRoad(string dataPath, PropertyServiceHost service, DeploymentSettings? settings, Action<Global>? configure)
    {
        DataPath = dataPath;
        Service = service;
        this.configure = configure;
        Run = StartRun(settings);
    }

    public string DataPath { get; }

    public PropertyServiceHost Service { get; }

    /// <summary>The current run (each writes to a log of its own, so roads side by side never see each other's moves).</summary>
    public AppRun Run { get; private set; }

    public HeadlessHost Host => Run.Host;

    public EngineRuntime Runtime => Run.Runtime;

    /// <summary>The application of the current run.</summary>
    public Global App => Run.App;

    public ContextManager Manager => App.Controller!.ContextManager;

    public ContextType Current => Manager.CurrentContext;

    public LoadingContext Loading => Manager.AttemptToGetContext<LoadingContext>(ContextType.LoadingContext)!;

    /// <summary>The context moves of the current run, as "From -> To".</summary>
    public IReadOnlyList<string> Moves =>
        Run.Lines.Where(l => l.StartsWith("Context: ", StringComparison.Ordinal)).Select(l => l["Context: ".Length..]).ToList();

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
    public void Until(Func<bool> condition, float seconds, string what) =>
        Assert.True(Run.RunUntil(condition, (int)(seconds * 60)), $"no {what} within {seconds} s; in {Current}, moves [{string.Join(", ", Moves)}], errors [{string.Join(", ", App.ErrorHandler.Errors)}]");

    public void UntilSettledIn(ContextType context, float seconds) =>
        Until(() => Current == context && !Manager.IsSettling, seconds, "settled " + context);

    /// <summary>Whether this run or one before it logged a line starting with <paramref name="start"/>.</summary>
    public bool Logged(string start)
    {
        lock (earlier)
        {
            return Run.Logged(start) || earlier.Any(l => l.StartsWith(start, StringComparison.Ordinal));
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames paced to real time (the service may be answering meanwhile).</summary>
    public void Step(int frames = 1) => Run.Step(frames);

    /// <summary>
    /// Runs <paramref name="frames"/> frames at once: for waits in which only the application's own
    /// timers matter, nothing being asked of the service.
    /// </summary>
    public void Hold(int frames) => Run.Hold(frames);

    /// <summary>Ends this run as the process would end, and starts another over the same data folder.</summary>
    public void Relaunch()
    {
        Run.Dispose();
        lock (earlier)
        {
            earlier.AddRange(Run.Lines);
        }
        Run = StartRun(null);
    }

    /// <param name="settings">The deployment settings the run starts from (their service addresses are replaced); the defaults when null.</param>
    private AppRun StartRun(DeploymentSettings? settings) =>
        InProcessApplication.Start(DataPath, (settings ?? new DeploymentSettings()).WithService(Service.BaseUrl), configure);

    public void Dispose() => Run.Dispose();
}
