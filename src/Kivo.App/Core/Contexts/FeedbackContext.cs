using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Shell;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// Shows the error at the head of the error queue until the queue is empty, then starts the
/// machine over. A fatal error never leaves the queue, so the application then stays here.
/// </summary>
public sealed class FeedbackContext : ContextInterface
{
    public FeedbackContext(Global global) => Global = global;

    private Global Global { get; }

    private ErrorType currentError = ErrorType.NONE;

    /// <summary>The error shown (the head of the queue as of the last frame).</summary>
    public ErrorType CurrentError => currentError;

    public void OnEnter()
    {
        currentError = Global.ErrorHandler.PeekTopError();
    }

    public void OnAppResumeFromBackground()
    {
    }

    public void Update()
    {
        currentError = Global.ErrorHandler.PeekTopError();
        if (!Global.ErrorHandler.TopErrorIsSurfacable())
        {
            return;
        }
        if (Global.View?.ErrorMessages is not { } views)
        {
            return;
        }
        if (currentError == ErrorType.OUT_OF_DATE_VERSION_FAILURE)
        {
            views.ShowOutOfDateVersion();
        }
        else
        {
            views.ShowGenericError(currentError);
        }
    }

    public void OnLeave()
    {
        HideGenericError();
    }

    public ContextType TargetContext()
    {
        if (currentError == ErrorType.NONE)
        {
            HideGenericError();
            Global.Model.LaunchParameters.ClearParameters();
            ContextLinks.Manager(Global).MoveToNext(ContextType.StartupContext);
        }
        return ContextType.Waiting;
    }

    public ViewType RequiredViewType() => ViewType.Landscape_2D;

    private void HideGenericError() => Global.View?.ErrorMessages?.HideGenericError();
}
