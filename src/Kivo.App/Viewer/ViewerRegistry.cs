using Kivo.App.Analytics;
using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.App.Model;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer;

/// <summary>
/// How the viewer's parts find each other and the rest of the application: the view components
/// through the view registry, the camera manager (registered once for the application), and the
/// few application services the viewer calls but does not own, each replaceable by their owners.
/// One per application.
/// </summary>
public sealed class ViewerRegistry
{
    public ViewerRegistry(Global global)
    {
        Global = global;
        CurrentPropertySource = DefaultCurrentProperty;
        Navigation = new ViewerNavigation(this);
    }

    /// <summary>What the model's navigation nodes ask of this application's viewer.</summary>
    public ViewerNavigation Navigation { get; }

    private Global Global { get; }

    private CameraManager? cameraManager;

    /// <summary>The property being viewed (the property feed's current property).</summary>
    public Func<Property?> CurrentPropertySource { get; set; }

    /// <summary>Shows the property-complete screen (the context manager's notification).</summary>
    public Action? RequestPropertyCompleteScreen { get; set; }

    /// <summary>Whether the current property is a favourite, and its toggle (the property feed's playlists).</summary>
    public Func<bool>? IsCurrentPropertyFavourite { get; set; }

    public Action? ToggleCurrentPropertyFavourite { get; set; }

    /// <summary>The analytics manager (the root controller's), told of scan changes and invalid properties.</summary>
    public Func<AnalyticsManager?> AnalyticsSource { get; set; } = () => null;

    private UserFocusAnalytics? userFocusAnalytics;

    /// <summary>
    /// The head-direction telemetry of the run: made on first use over the running engine (posting
    /// to the deployment's analytics service), unless its owner installed one.
    /// </summary>
    public UserFocusAnalytics? UserFocusAnalytics
    {
        get => userFocusAnalytics ??= new UserFocusAnalytics(Global);
        set => userFocusAnalytics = value;
    }

    public Property? CurrentProperty => CurrentPropertySource();

    public NavigationView? NavigationView => Global.View?.NavigationView;

    public PhotosphereManager? PhotosphereManager => Global.View?.PhotosphereManager;

    public Transitioner? Transitioner => Global.View?.Transitioner;

    public MaterialManager? MaterialManager => Global.View?.MaterialManager;

    public CameraManager? CameraManager => Component.IsNull(cameraManager) ? null : cameraManager;

    /// <summary>Takes the application's camera manager; a second live one is refused.</summary>
    public bool Register(CameraManager manager)
    {
        if (!Component.IsNull(cameraManager) && !ReferenceEquals(cameraManager, manager))
        {
            Global.Runtime.Log.Error("A CameraManager has already been registered");
            return false;
        }
        cameraManager = manager;
        return true;
    }

    private Property? DefaultCurrentProperty() => Global.Model.PropertyFeed.Current;
}
