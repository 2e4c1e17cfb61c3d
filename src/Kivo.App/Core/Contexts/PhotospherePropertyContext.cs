using Kivo.App.View;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// A property being viewed in the VR view.
/// Not built yet: its entry work and target rules; until they arrive it stays where it is.
/// </summary>
public sealed class PhotospherePropertyContext : ContextInterface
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

    public ViewType RequiredViewType() => ViewType.VirtualReality;
}
