using Kivo.App.Model;
using Kivo.App.Viewer.Navigation;

namespace Kivo.App.Viewer;

/// <summary>
/// What the model's navigation nodes ask of the running viewer, answered by the photosphere
/// manager and the navigation view of the loaded property scene. One per application.
/// </summary>
public sealed class ViewerNavigation(ViewerRegistry ViewerRegistry) : IViewerNavigation
{
    /// <summary>Whether the floor switcher is shown, and its update of the viewed cell (the property interface links them).</summary>
    public Func<bool>? FloorSwitcherActive { get; set; }

    public Action<int, string?>? UpdateViewedCell { get; set; }

    public Property? CurrentProperty => ViewerRegistry.CurrentProperty;

    public Scan? CurrentScan => ViewerRegistry.PhotosphereManager?.CurrentScan;

    public bool HasNavigationView => ViewerRegistry.NavigationView is not null;

    public int CurrentFloor => ViewerRegistry.NavigationView?.CurrentFloor ?? int.MinValue;

    public Scene? CurrentScene => ViewerRegistry.NavigationView?.CurrentScene;

    public bool FloorSwitcherIsActive => FloorSwitcherActive?.Invoke() ?? false;

    public void RequestChange(Scan target, bool navigationViaLocationSwitcher) =>
        ViewerRegistry.PhotosphereManager?.RequestChange(target, navigationViaLocationSwitcher);

    public void MoveToScene(Scan scan) => ViewerRegistry.NavigationView?.MoveToScene(scan);

    public void UpdateCurrentlyViewedCell(int floor, string? sceneId) => UpdateViewedCell?.Invoke(floor, sceneId);
}
