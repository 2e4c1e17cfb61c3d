namespace Kivo.App.Core;

/// <summary>
/// Entry points through which views ask the state machine for something. Each reaches the manager
/// through the root controller. The lobby-selection, loading-tapped and property-complete
/// notifications join these with the contexts they talk to.
/// </summary>
public sealed class ContextNotifications
{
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
}
