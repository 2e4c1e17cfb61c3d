namespace Kivo.App.Lobby;

/// <summary>Calls into parts that are still being joined to the lobby.</summary>
internal static class LobbyHooks
{
    /// <summary>The navigation onboarding's "task done": it joins once the onboarding registers with the view registry.</summary>
    public static void CompleteNavigationOnboardingTask()
    {
    }
}
