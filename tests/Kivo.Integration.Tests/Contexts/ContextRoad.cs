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
/// One run of the application in this process (paced to real time, as the kivo executable runs
/// headless) against a property service over the demo content, with the context moves it made.
/// </summary>
public sealed class ContextRoad : IDisposable
{
    private readonly List<string> moves = [];
    private readonly List<string> lines = [];

    private ContextRoad(string dataPath, PropertyServiceHost service, DeploymentSettings? settings)
    {
        DataPath = dataPath;
        Service = service;
        ProcessLog.Shared.LineWritten += Listen;
        Host = InProcessApplication.Start(dataPath, (settings ?? new DeploymentSettings()).WithService(service.BaseUrl));
    }

    public string DataPath { get; }

    public PropertyServiceHost Service { get; }

    public HeadlessHost Host { get; private set; }

    public EngineRuntime Runtime => Host.Runtime;

    public ContextManager Manager => Global.Controller!.ContextManager;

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

    /// <summary>Starts a run; <paramref name="settings"/> are the deployment settings it starts from (their service addresses are replaced).</summary>
    public static ContextRoad Start(string dataPath, PropertyServiceHost service, DeploymentSettings? settings = null) => new(dataPath, service, settings);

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

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of frames.</summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        int frames = (int)(seconds * 60);
        Assert.True(Host.RunUntil(condition, frames), $"no {what} within {seconds} s; in {Current}, moves [{string.Join(", ", Moves)}], errors [{string.Join(", ", ErrorHandler.Errors)}]");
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

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Ends this run as the process would end, and starts another over the same data folder.</summary>
    public void Relaunch()
    {
        Host.Dispose();
        lock (moves)
        {
            moves.Clear();
        }
        Host = InProcessApplication.Start(DataPath, new DeploymentSettings().WithService(Service.BaseUrl));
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
        InProcessApplication.ResetStatics();
    }
}
