using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Navigation;

/// <summary>
/// The graph of a floor-connected property: scans grouped into floors by height, and on each
/// floor every scan a neighbour of every other, nearest first.
/// </summary>
public sealed class NavGraphFloorBased : NavGraphInterface
{
    /// <summary>Ways of linking scans; only nearest neighbours is built.</summary>
    public enum GraphType
    {
        NEAREST_NEIGHBOURS = 0,
        ROOM_CENTROID = 1,
        POINT_CLOUD_OCCLUDED = 2,
    }

    private readonly GraphType graphType = GraphType.NEAREST_NEIGHBOURS;
    private readonly OrderedDictionary<int, FloorGraph> floorGraphs = [];
    private readonly float floorThreshold = 1.0f;
    private int minFloor;
    private int maxFloor;
    private int roomCount;

    public bool HasBuilt { get; private set; }

    public IReadOnlyDictionary<int, FloorGraph> FloorGraphs => floorGraphs;

    public void Populate(Property property)
    {
        if (graphType == GraphType.NEAREST_NEIGHBOURS)
        {
            BuildNearestNeighbours(property);
        }
        HasBuilt = true;
    }

    public void MoveToScan(Scan scan, IViewerNavigation? viewer)
    {
        if (viewer is { HasNavigationView: true })
        {
            viewer.MoveToScene(scan);
        }
    }

    public List<int> GetFloorList() => [.. floorGraphs.Keys];

    public List<Portal> GetPortalsVisibleFromScene(Scene scene)
    {
        if (!floorGraphs.TryGetValue(scene.Floor, out FloorGraph? graph))
        {
            return [];
        }
        return graph.FloorPortals.Where(portal => portal.OriginSceneId.Length == 0 || string.Equals(portal.OriginSceneId, scene.Id, StringComparison.Ordinal)).ToList();
    }

    public int GetMinFloor() => minFloor;

    public int GetMaxFloor() => maxFloor;

    /// <summary>The length of the origin's neighbour list on the floor the navigation view shows.</summary>
    public int ConnectionCount(Scan origin, IViewerNavigation? viewer) => ConnectionCount(origin, viewer?.CurrentFloor ?? origin.Floor);

    public int ConnectionCount(Scan origin, int shownFloor) =>
        floorGraphs.TryGetValue(shownFloor, out FloorGraph? graph) ? graph.GetNeighbours(origin).Count : 0;

    /// <summary>Every other scan of the floor, nearest to the viewing scan first.</summary>
    public List<Scan> GetAllScansOnFloorFromPerspective(int currentFloor, Scan viewingScan) =>
        floorGraphs.TryGetValue(currentFloor, out FloorGraph? graph) ? [.. graph.GetNeighbours(viewingScan)] : [];

    public IReadOnlyCollection<Scan> GetAllScansOnFloor(int currentLevel) =>
        floorGraphs.TryGetValue(currentLevel, out FloorGraph? graph) ? graph.Scans : [];

    public Scan? GetRandomScanOnCurrentFloor(bool excludeCurrentScan, IViewerNavigation? viewer)
    {
        int current = viewer?.CurrentFloor ?? 0;
        return floorGraphs.TryGetValue(current, out FloorGraph? graph) ? graph.GetRandomScan(excludeCurrentScan, viewer) : null;
    }

    /// <summary>
    /// The root of a floor drawn between the lowest and highest floor; a drawn number without
    /// scans gives null.
    /// </summary>
    public Scan? GetRandomFloorRoot(bool excludeCurrentLevel, IViewerNavigation? viewer)
    {
        int current = viewer?.CurrentFloor ?? int.MinValue;
        int floor = Random.Shared.Next(minFloor, maxFloor + 1);
        while (excludeCurrentLevel && minFloor != maxFloor && floor == current)
        {
            floor = Random.Shared.Next(minFloor, maxFloor + 1);
        }
        return floorGraphs.TryGetValue(floor, out FloorGraph? graph) ? graph.Root : null;
    }

    /// <summary>The smallest neighbour count at which every floor stays cyclic (diagnostics).</summary>
    public int FindLowestCyclicity(EngineLog log)
    {
        for (int n = 0; n < roomCount; n++)
        {
            if (floorGraphs.Values.All(graph => graph.IsCyclic(n)))
            {
                log.Info("Lowest nearest neighbours count while maintaining cyclicity: " + n);
                return n;
            }
            log.Info("No cyclicity found with " + n + " nearestNeighbours");
        }
        return roomCount;
    }

    private void BuildNearestNeighbours(Property property)
    {
        var scansByFloor = new OrderedDictionary<int, List<Scan>>();
        foreach (Scan scan in property.Structure.AllScans())
        {
            int key = FloorOf(scan.Position.Y);
            scan.Floor = key;
            minFloor = Math.Min(minFloor, key);
            maxFloor = Math.Max(maxFloor, key);
            roomCount++;
            if (!scansByFloor.TryGetValue(key, out List<Scan>? scans))
            {
                scans = [];
                scansByFloor.Add(key, scans);
                floorGraphs.Add(key, new FloorGraph());
            }
            scans.Add(scan);
        }
        foreach (Portal portal in property.Structure.Portals)
        {
            int key = FloorOf(portal.Position.Y);
            portal.Floor = key;
            if (floorGraphs.TryGetValue(key, out FloorGraph? graph))
            {
                graph.AddPortal(portal);
            }
        }
        foreach ((int key, List<Scan> scans) in scansByFloor)
        {
            floorGraphs[key].InsertAllInOrder(scans);
        }
    }

    /// <summary>Truncation toward zero; heights beyond the 32-bit range saturate.</summary>
    private int FloorOf(float height) => (int)Math.Clamp(MathF.Truncate(height / floorThreshold), int.MinValue, int.MaxValue);
}
