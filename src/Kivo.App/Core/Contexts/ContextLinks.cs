using Kivo.App.Analytics;

namespace Kivo.App.Core.Contexts;

/// <summary>What the contexts reach through the root controller, each empty while it is not there.</summary>
internal static class ContextLinks
{
    public static ContextManager Manager(Global global) =>
        global.Controller?.ContextManager ?? throw new InvalidOperationException("The contexts run only under the root controller.");

    public static AnalyticsAccumulator? Accumulator(Global global) => global.Controller?.AnalyticsManager.Accumulator;

    /// <summary>Gives the viewer the analytics it reports to and the way to the property's exit screen.</summary>
    public static void ConnectViewer(GlobalController controller, Global global)
    {
        global.ViewerRegistry.AnalyticsSource = () => global.Controller?.AnalyticsManager;
        global.ViewerRegistry.UserFocusAnalytics = controller.AnalyticsManager.UserFocus;
        global.ViewerRegistry.RequestPropertyCompleteScreen = () => global.Controller?.ContextManager.Notifications.OnRequestPropertyCompleteScreen();
    }

    /// <summary>Gives the navigation lessons their card, the marker to point at and the room switcher's readiness.</summary>
    public static void ConnectOnboarding(Onboarding.OnboardingManager onboarding, Global global)
    {
        onboarding.View = () => global.View?.NavigationOnboarding;
        onboarding.OnboardingPoint = () => global.View?.NavigationView?.OnboardingPoint?.SceneObject;
        onboarding.SwitcherIsOnboardable = () => global.View?.ShortcutNavigation?.FloorSwitcher?.IsOnboardable ?? false;
    }

    /// <summary>Sets how often the connectivity manager pings (seconds).</summary>
    public static void SetPingInterval(Global global, float seconds)
    {
        if (global.Controller?.ConnectivityManager is { } connectivity)
        {
            connectivity.PingInterval = seconds;
        }
    }
}
