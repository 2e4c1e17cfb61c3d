using Kivo.App.Core;

namespace Kivo.App.Lobby;

/// <summary>Calls from the button functions into other parts of the application.</summary>
internal static class LobbyHooks
{
    /// <summary>The navigation onboarding's "task done".</summary>
    public static void CompleteNavigationOnboardingTask(Global global) => global.View?.NavigationOnboarding?.UserCompletedTask();
}
