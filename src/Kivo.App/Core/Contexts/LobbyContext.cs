using Kivo.App.View;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// The home screen with the property list.
/// Not built yet: its entry work and target rules; until they arrive it stays where it is.
/// </summary>
public sealed class LobbyContext : ContextInterface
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
