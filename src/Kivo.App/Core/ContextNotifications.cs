namespace Kivo.App.Core;

/// <summary>
/// Entry points through which views ask the state machine for something. Each reaches the manager
/// through the root controller. The lobby-selection, loading-tapped and property-complete
/// notifications join these with the contexts they talk to.
/// </summary>
public sealed class ContextNotifications
{
    public ContextNotifications(Global global) => Global = global;

    private Global Global { get; }

    /// <summary>Asks for the lobby, unless it already is the current context.</summary>
    public void OnRequestLobbyContext()
    {
        ContextManager? manager = Global.Controller?.ContextManager;
        if (manager is null || manager.CurrentContext == ContextType.LobbyContext)
        {
            return;
        }
        manager.RequestedContext = ContextType.LobbyContext;
    }

    /// <summary>A lobby card was pressed: the lobby makes its property current and moves to loading.</summary>
    public void OnLobbyPropertySelected(Kivo.App.Model.Property property) =>
        Global.Controller?.ContextManager.AttemptToGetContext<Contexts.LobbyContext>(ContextType.LobbyContext)?.PropertySelected(property);

    /// <summary>The loading screen was tapped once it invited the tap (or the headset onboarding ended).</summary>
    public void OnLoadingCompleteScreenTapped() =>
        Global.Controller?.ContextManager.AttemptToGetContext<Contexts.LoadingContext>(ContextType.LoadingContext)?.OnTap();

    /// <summary>The viewer asked to leave the property: the exit message comes up and waits for a tap.</summary>
    public void OnRequestPropertyCompleteScreen() =>
        Global.Controller?.ContextManager.AttemptToGetContext<Contexts.PhotospherePropertyContext>(ContextType.PhotospherePropertyContext)?.SetStateAsWaitingForTouchToExit();
}
