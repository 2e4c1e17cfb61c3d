using Kivo.App.Errors;
using Kivo.App.View;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// Current while the application is in the background. On return it resumes the context that was
/// live before pausing, or restarts at the startup context when new launch parameters arrived.
/// </summary>
public sealed class PausedContext : ContextInterface
{
    private Queue<ContextType> previousContextTypes = new();

    /// <summary>Entered by the pause itself, while the manager still names the context that was live.</summary>
    public void OnEnter()
    {
        ContextManager manager = Manager();
        ContextType live = manager.CurrentContext;
        previousContextTypes.Enqueue(live);
        ApplicationSettings.WasViewingProperty = live == ContextType.PhotospherePropertyContext;
        // A deep link that arrives in the background renews the parameters and clears this.
        Global.Model.LaunchParameters.Stale = true;
        Global.Controller?.AnalyticsManager.Accumulator.PausedStarted(live);
        ErrorHandler.FlushLog();
    }

    public void OnAppResumeFromBackground()
    {
    }

    public void Update()
    {
    }

    public void OnLeave()
    {
    }

    public ContextType TargetContext()
    {
        ContextManager manager = Manager();
        if (manager.Paused)
        {
            return ContextType.Waiting;
        }
        Global.Controller?.AnalyticsManager.Accumulator.PausedEnded();
        if (!previousContextTypes.TryDequeue(out ContextType resumed))
        {
            // Entered without a pause behind it: nothing to resume, so start over.
            manager.RestartStateMachine();
            return ContextType.Waiting;
        }
        manager.NotifyContextOfAppResume(resumed);
        if (resumed == ContextType.PausedContext)
        {
            return ContextType.Waiting;
        }
        previousContextTypes = new Queue<ContextType>();
        if (Global.Model.LaunchParameters.Stale)
        {
            if (resumed == ContextType.LoadingContext)
            {
                Global.Controller?.DownloadManager.EnsureProgress();
            }
            return resumed;
        }
        manager.MoveToNext(ContextType.StartupContext);
        return ContextType.Waiting;
    }

    public ViewType RequiredViewType() => ViewType.Portrait_2D;

    /// <summary>The contexts waiting to be resumed, oldest first.</summary>
    public IReadOnlyCollection<ContextType> PreviousContextTypes => previousContextTypes;

    private static ContextManager Manager() =>
        Global.Controller?.ContextManager ?? throw new InvalidOperationException("The paused context runs only under the root controller.");
}
