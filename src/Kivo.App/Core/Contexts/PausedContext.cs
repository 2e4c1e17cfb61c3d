using Kivo.App.Errors;
using Kivo.App.View;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// Current while the application is in the background. On return it resumes the context that was
/// live before pausing, or restarts at the startup context when a new deep link arrived meanwhile.
/// </summary>
public sealed class PausedContext : ContextInterface
{
    private Queue<ContextType> previousContextTypes = new();

    /// <summary>The contexts waiting to be resumed, oldest first.</summary>
    public IReadOnlyCollection<ContextType> PreviousContextTypes => previousContextTypes;

    /// <summary>Entered by the pause itself, while the manager still names the context that was live.</summary>
    public void OnEnter()
    {
        ContextType live = ContextLinks.Manager.CurrentContext;
        previousContextTypes.Enqueue(live);
        ApplicationSettings.WasViewingProperty = live == ContextType.PhotospherePropertyContext;
        // Only a link that arrives from now on renews the parameters.
        Global.Model.LaunchParameters.Stale = true;
        ContextLinks.Accumulator?.PausedStarted(live);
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
        ContextManager manager = ContextLinks.Manager;
        if (manager.Paused)
        {
            return ContextType.Waiting;
        }
        ContextLinks.Accumulator?.PausedEnded();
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
                // Downloads may have been cut off in the background.
                EnsureDownloadProgress();
            }
            return resumed;
        }
        manager.MoveToNext(ContextType.StartupContext);
        return ContextType.Waiting;
    }

    public ViewType RequiredViewType() => ViewType.Portrait_2D;

    private static void EnsureDownloadProgress()
    {
    }
}
