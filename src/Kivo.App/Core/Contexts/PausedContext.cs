using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Shell;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// Current while the application is in the background. On return it resumes the context that was
/// live before pausing, or restarts at the startup context when a new deep link arrived meanwhile.
/// </summary>
public sealed class PausedContext : ContextInterface
{
    public PausedContext(Global global) => Global = global;

    private Global Global { get; }

    private Queue<ContextType> previousContextTypes = new();

    // The context being returned to, kept until the move completes: when its scenes must load
    // first, the target is asked for again in the frames before the move.
    private ContextType returningTo = ContextType.Waiting;

    /// <summary>The contexts waiting to be resumed, oldest first.</summary>
    public IReadOnlyCollection<ContextType> PreviousContextTypes => previousContextTypes;

    /// <summary>Entered by the pause itself, while the manager still names the context that was live.</summary>
    public void OnEnter()
    {
        returningTo = ContextType.Waiting;
        ContextType live = ContextLinks.Manager(Global).CurrentContext;
        previousContextTypes.Enqueue(live);
        Global.Settings.WasViewingProperty = live == ContextType.PhotospherePropertyContext;
        // Only a link that arrives from now on renews the parameters.
        Global.Model.LaunchParameters.Stale = true;
        ContextLinks.Accumulator(Global)?.PausedStarted(live);
        Global.ErrorHandler.FlushLog();
    }

    public void OnAppResumeFromBackground()
    {
    }

    public void Update()
    {
    }

    /// <summary>
    /// Left without a return (a deep link restarted the machine while in the background): the
    /// contexts that were waiting to be resumed never will be, so they are left properly.
    /// </summary>
    public void OnLeave()
    {
        returningTo = ContextType.Waiting;
        LeaveAbandonedContexts();
    }

    public ContextType TargetContext()
    {
        ContextManager manager = ContextLinks.Manager(Global);
        if (manager.Paused)
        {
            return ContextType.Waiting;
        }
        if (returningTo != ContextType.Waiting)
        {
            return returningTo;
        }
        ContextLinks.Accumulator(Global)?.PausedEnded();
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
        if (Global.Model.LaunchParameters.Stale)
        {
            if (resumed == ContextType.LoadingContext)
            {
                // Downloads may have been cut off in the background.
                EnsureDownloadProgress();
            }
            previousContextTypes = new Queue<ContextType>();
            returningTo = resumed;
            return resumed;
        }
        // The context live before the pause is not coming back; the move leaves it (OnLeave).
        previousContextTypes = new Queue<ContextType>([resumed]);
        manager.MoveToNext(ContextType.StartupContext);
        return ContextType.Waiting;
    }

    public ViewType RequiredViewType() => ViewType.Portrait_2D;

    private void LeaveAbandonedContexts()
    {
        ContextManager manager = ContextLinks.Manager(Global);
        Queue<ContextType> abandoned = previousContextTypes;
        previousContextTypes = new Queue<ContextType>();
        foreach (ContextType type in abandoned.Distinct())
        {
            if (type != ContextType.PausedContext)
            {
                manager.AttemptToGetContext<ContextInterface>(type)?.OnLeave();
            }
        }
    }

    private void EnsureDownloadProgress() => Global.Controller?.DownloadManager.EnsureProgress();
}
