namespace Kivo.App.Model;

/// <summary>
/// What the navigation nodes of the model ask of the running viewer when a marker is chosen: the
/// photosphere manager's current scan and its change request, the navigation view's current floor
/// and scene, and the floor switcher. The viewer hands its own to the nodes and graphs it asks to move.
/// </summary>
public interface IViewerNavigation
{
    /// <summary>The property being viewed (the feed's current property).</summary>
    Property? CurrentProperty { get; }

    /// <summary>The scan the photosphere manager shows.</summary>
    Scan? CurrentScan { get; }

    void RequestChange(Scan target, bool navigationViaLocationSwitcher);

    bool HasNavigationView { get; }

    /// <summary>The floor the navigation view shows.</summary>
    int CurrentFloor { get; }

    /// <summary>The scene the navigation view shows.</summary>
    Scene? CurrentScene { get; }

    void MoveToScene(Scan scan);

    /// <summary>The floor switcher exists and is active.</summary>
    bool FloorSwitcherIsActive { get; }

    void UpdateCurrentlyViewedCell(int floor, string? sceneId);
}
