using Kivo.App.View;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// Shows the error at the head of the error queue until the queue is empty.
/// Not built yet: its entry work and target rules; until they arrive it stays where it is.
/// </summary>
public sealed class FeedbackContext : ContextInterface
{
    public void OnEnter()
    {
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

    public ContextType TargetContext() => ContextType.Waiting;

    public ViewType RequiredViewType() => ViewType.Landscape_2D;
}
