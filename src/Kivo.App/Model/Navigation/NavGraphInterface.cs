namespace Kivo.App.Model.Navigation;

/// <summary>
/// Which scans, portals and floors can be reached from the scan being viewed. One graph kind per
/// document form: <see cref="NavGraph"/> (scene-connected) and <see cref="NavGraphFloorBased"/> (floor-connected).
/// </summary>
public interface NavGraphInterface
{
    /// <summary>Population has run.</summary>
    bool HasBuilt { get; }

    void Populate(Property property);

    void MoveToScan(Scan scan, IViewerNavigation? viewer);

    List<int> GetFloorList();

    List<Portal> GetPortalsVisibleFromScene(Scene scene);

    int GetMinFloor();

    int GetMaxFloor();

    int ConnectionCount(Scan origin, IViewerNavigation? viewer);

    List<Scan> GetAllScansOnFloorFromPerspective(int currentFloor, Scan viewingScan);

    IReadOnlyCollection<Scan> GetAllScansOnFloor(int currentLevel);

    /// <summary>Diagnostics only: the first scan of a random floor.</summary>
    Scan? GetRandomFloorRoot(bool excludeCurrentLevel, IViewerNavigation? viewer);

    /// <summary>Diagnostics only: a random scan of the floor the navigation view shows.</summary>
    Scan? GetRandomScanOnCurrentFloor(bool excludeCurrentScan, IViewerNavigation? viewer);
}
