using Kivo.App.Analytics;

namespace Kivo.App.Core.Contexts;

/// <summary>What the contexts reach through the root controller, each empty while it is not there.</summary>
internal static class ContextLinks
{
    public static ContextManager Manager =>
        Global.Controller?.ContextManager ?? throw new InvalidOperationException("The contexts run only under the root controller.");

    public static AnalyticsAccumulator? Accumulator => Global.Controller?.AnalyticsManager.Accumulator;

    /// <summary>Gives the viewer the analytics it reports to and the way to the property's exit screen.</summary>
    public static void ConnectViewer(GlobalController controller)
    {
        Viewer.ViewerRegistry.AnalyticsSource = () => Global.Controller?.AnalyticsManager;
        Viewer.ViewerRegistry.UserFocusAnalytics = controller.AnalyticsManager.UserFocus;
        Viewer.ViewerRegistry.RequestPropertyCompleteScreen = () => Global.Controller?.ContextManager.Notifications.OnRequestPropertyCompleteScreen();
    }

    /// <summary>Gives the navigation lessons their card, the marker to point at and the room switcher's readiness.</summary>
    public static void ConnectOnboarding(Onboarding.OnboardingManager onboarding)
    {
        onboarding.View = () => Global.View?.NavigationOnboarding;
        onboarding.OnboardingPoint = () => Global.View?.NavigationView?.OnboardingPoint?.SceneObject;
        onboarding.SwitcherIsOnboardable = () => Global.View?.ShortcutNavigation?.FloorSwitcher?.IsOnboardable ?? false;
    }

    /// <summary>Sets how often the connectivity manager pings (seconds).</summary>
    public static void SetPingInterval(float seconds)
    {
        if (Global.Controller?.ConnectivityManager is { } connectivity)
        {
            connectivity.PingInterval = seconds;
        }
    }
}
