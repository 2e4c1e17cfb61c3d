using Kivo.App.Shell;

namespace Kivo.App.Core;

/// <summary>What every application context does; the context manager calls these.</summary>
public interface ContextInterface
{
    /// <summary>The context became current and its entry wait is over.</summary>
    void OnEnter();

    /// <summary>The application came back from the background while this context was current.</summary>
    void OnAppResumeFromBackground();

    /// <summary>Each frame while the context is current, settled and not asking to move.</summary>
    void Update();

    /// <summary>The manager moves away from this context.</summary>
    void OnLeave();

    /// <summary>Where to go next; <see cref="ContextType.Waiting"/> means stay.</summary>
    ContextType TargetContext();

    /// <summary>The view type the context is shown in.</summary>
    ViewType RequiredViewType();
}
