using Kivo.App.View;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// The loading screen while the current property's data and images are retrieved.
/// Not built yet: its entry work and target rules; until they arrive it stays where it is.
/// </summary>
public sealed class LoadingContext : ContextInterface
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
