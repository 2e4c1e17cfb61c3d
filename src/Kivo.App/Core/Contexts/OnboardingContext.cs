using Kivo.App.View;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// The first-visit headset message shown between loading and viewing.
/// Not built yet: its entry work and target rules; until they arrive it stays where it is.
/// </summary>
public sealed class OnboardingContext : ContextInterface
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
