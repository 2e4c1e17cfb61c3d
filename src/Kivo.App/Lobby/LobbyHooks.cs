using Kivo.App.Model;
using Kivo.App.Model.Pricing;

namespace Kivo.App.Lobby;

/// <summary>Calls into parts that are still being joined to the lobby.</summary>
internal static class LobbyHooks
{
    public static void PropertySelected(Property property) =>
        Core.Global.Controller?.ContextManager.Notifications.OnLobbyPropertySelected(property);

    public static void LoadingCompleteScreenTapped() =>
        Core.Global.Controller?.ContextManager.Notifications.OnLoadingCompleteScreenTapped();

    public static void CompleteNavigationOnboardingTask()
    {
    }
}
