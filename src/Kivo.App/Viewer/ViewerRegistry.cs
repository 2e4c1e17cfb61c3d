using Kivo.App.Analytics;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Viewer.Interaction;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer;

/// <summary>
/// How the viewer's parts find each other and the rest of the application: the view components
/// through the view registry, the camera manager (registered once for the application), and the
/// few application services the viewer calls but does not own, each replaceable by their owners.
/// </summary>
public static class ViewerRegistry
{
    private static CameraManager? cameraManager;

    /// <summary>The property being viewed (the property feed's current property).</summary>
    public static Func<Property?> CurrentPropertySource { get; set; } = DefaultCurrentProperty;

    /// <summary>Shows the property-complete screen (the context manager's notification).</summary>
    public static Action? RequestPropertyCompleteScreen { get; set; }

    /// <summary>Whether the current property is a favourite, and its toggle (the property feed's playlists).</summary>
    public static Func<bool>? IsCurrentPropertyFavourite { get; set; }

    public static Action? ToggleCurrentPropertyFavourite { get; set; }

    /// <summary>The analytics manager (the root controller's), told of scan changes and invalid properties.</summary>
    public static Func<AnalyticsManager?> AnalyticsSource { get; set; } = () => null;

    private static UserFocusAnalytics? userFocusAnalytics;

    /// <summary>
    /// The head-direction telemetry of the run: made on first use over the running engine (posting
    /// to the deployment's analytics service), unless its owner installed one.
    /// </summary>
    public static UserFocusAnalytics? UserFocusAnalytics
    {
        get => userFocusAnalytics ??= Global.Runtime is { } runtime ? new UserFocusAnalytics(runtime) : null;
        set => userFocusAnalytics = value;
    }

    public static Property? CurrentProperty => CurrentPropertySource();

    public static NavigationView? NavigationView => Global.View?.NavigationView;

    public static PhotosphereManager? PhotosphereManager => Global.View?.PhotosphereManager;

    public static Transitioner? Transitioner => Global.View?.Transitioner;

    public static MaterialManager? MaterialManager => Global.View?.MaterialManager;

    public static CameraManager? CameraManager => Component.IsNull(cameraManager) ? null : cameraManager;

    /// <summary>Takes the application's camera manager; a second live one is refused.</summary>
    public static bool Register(CameraManager manager)
    {
        if (!Component.IsNull(cameraManager) && !ReferenceEquals(cameraManager, manager))
        {
            ProcessLog.Shared.Error("A CameraManager has already been registered");
            return false;
        }
        cameraManager = manager;
        return true;
    }

    private static Property? DefaultCurrentProperty() => Global.Model.PropertyFeed.Current;

    /// <summary>Forgets every registration and link (tests start a fresh application in the same process).</summary>
    public static void Reset()
    {
        cameraManager = null;
        CurrentPropertySource = DefaultCurrentProperty;
        RequestPropertyCompleteScreen = null;
        IsCurrentPropertyFavourite = null;
        ToggleCurrentPropertyFavourite = null;
        AnalyticsSource = () => null;
        userFocusAnalytics = null;
        if (ReferenceEquals(ModelLinks.Viewer, ViewerNavigation.Instance))
        {
            ModelLinks.Viewer = null;
        }
    }
}
