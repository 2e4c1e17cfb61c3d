using Kivo.App.View;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// Decides, at launch and after every restart, where the application goes first.
/// Not built yet: its entry work and target rules; until they arrive it stays where it is.
/// </summary>
public sealed class StartupContext : ContextInterface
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

    public ViewType RequiredViewType() => ViewType.Portrait_2D;
}
