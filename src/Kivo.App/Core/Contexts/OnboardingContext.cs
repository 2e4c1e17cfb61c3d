using Kivo.App.Core;
using Kivo.App.Shell;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// The first-visit headset message between loading and viewing; left for the property once the
/// user has accepted it. A lobby request waits until the property context is reached.
/// </summary>
public sealed class OnboardingContext : ContextInterface
{
    public OnboardingContext(Global global) => Global = global;

    private Global Global { get; }

    public void OnEnter()
    {
        ShowOnboardingMessage(true);
    }

    public void OnAppResumeFromBackground()
    {
    }

    public void Update()
    {
    }

    public void OnLeave()
    {
        ShowOnboardingMessage(false);
    }

    public ContextType TargetContext() =>
        Global.Settings.HasOnboardedNesto ? ContextType.PhotospherePropertyContext : ContextType.Waiting;

    public ViewType RequiredViewType() => ViewType.Landscape_2D;

    private void ShowOnboardingMessage(bool show) => Global.View?.Messages?.ShowOnboardingMessage(show);
}
