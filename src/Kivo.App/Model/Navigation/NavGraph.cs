/*
 * Answers navigation queries by combining portals filed by level with sibling and floor lookups
 * passed on to the property's structure. Populate has to run first; until then lists come back
 * empty, counts and bounds are 0 and random picks are null.
 */
namespace Kivo.App.Model.Navigation;

/// <summary>
/// The graph of a scene-connected property: a scan's neighbours are the other scans of its room;
/// other rooms are reached through horizontal connections and portals, portals filed by level.
/// </summary>
public sealed class NavGraph : NavGraphInterface
{
    private readonly Dictionary<int, List<Portal>> floorPortals = [];
    /// <summary>
    /// Both bounds start at 0 and only move outward, and only portals move them, not the property's
    /// floors.
    /// </summary>
    private int minLevel;
    private int maxLevel;
    private Property? parentProperty;

    public bool HasBuilt { get; private set; }

    /// <summary>
    /// Meant to run once per graph: the portal lists are not cleared, so a second run would file
    /// each portal again.
    /// </summary>
    public void Populate(Property property)
    {
        parentProperty = property;
        foreach (Portal portal in property.Structure.Portals)
        {
            // Truncation goes toward zero, so heights 2.9, 0.4 and -0.6 give levels 2, 0 and 0.
            portal.Floor = (int)Math.Clamp(MathF.Truncate(portal.Position.Y), int.MinValue, int.MaxValue);
            minLevel = Math.Min(minLevel, portal.Floor);
            maxLevel = Math.Max(maxLevel, portal.Floor);
            if (!floorPortals.TryGetValue(portal.Floor, out List<Portal>? portals))
            {
                portals = [];
                floorPortals[portal.Floor] = portals;
            }
            portals.Add(portal);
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

    public List<int> GetFloorList() => parentProperty?.Structure.Floors.Select(floor => floor.Number).ToList() ?? [];

    public List<Portal> GetPortalsVisibleFromScene(Scene scene)
    {
        if (!floorPortals.TryGetValue(scene.Floor, out List<Portal>? portals))
        {
            return [];
        }
        // An empty origin makes a portal visible from every scene on its level. FindAll builds a
        // new list, so callers can change it without touching the filed portals.
        return portals.FindAll(portal => portal.OriginSceneId.Length == 0 || string.Equals(portal.OriginSceneId, scene.Id, StringComparison.Ordinal));
    }

    public int GetMinFloor() => minLevel;

    public int GetMaxFloor() => maxLevel;

    public int ConnectionCount(Scan origin, IViewerNavigation? viewer) => parentProperty?.Structure.GetSiblingScans(origin)?.Count ?? 0;

    /// <summary>The other scans of the viewing scan's scene, in scene order; the floor is not used.</summary>
    public List<Scan> GetAllScansOnFloorFromPerspective(int currentFloor, Scan viewingScan) =>
        parentProperty?.Structure.GetSiblingScans(viewingScan) ?? [];

    public IReadOnlyCollection<Scan> GetAllScansOnFloor(int currentLevel) =>
        parentProperty?.Structure.GetAllScansOnFloor(currentLevel) ?? [];

    /// <summary>The first scan of a random floor of the property (diagnostics).</summary>
    public Scan? GetRandomFloorRoot(bool excludeCurrentLevel, IViewerNavigation? viewer)
    {
        // Floors without scans are dropped here, which is what lets the last line take element 0.
        List<Floor> floors = parentProperty?.Structure.Floors.FindAll(floor => floor.GetAllScansOnThisFloor().Count > 0) ?? [];
        if (floors.Count == 0)
        {
            return null;
        }
        // Without a viewer, int.MinValue stands for no current floor, so the exclusion normally
        // removes nothing.
        int current = viewer?.CurrentFloor ?? int.MinValue;
        List<Floor> candidates = excludeCurrentLevel && floors.Count > 1 ? floors.FindAll(floor => floor.Number != current) : floors;
        // Several floors may carry the current number, leaving no candidates; falling back to all
        // floors keeps the draw from indexing an empty list.
        if (candidates.Count == 0)
        {
            candidates = floors;
        }
        return candidates[Random.Shared.Next(candidates.Count)].GetAllScansOnThisFloor()[0];
    }

    /// <summary>A random scan of the navigation view's floor (diagnostics).</summary>
    public Scan? GetRandomScanOnCurrentFloor(bool excludeCurrentScan, IViewerNavigation? viewer)
    {
        List<Scan> scans = parentProperty?.Structure.GetAllScansOnFloor(viewer?.CurrentFloor ?? 0) ?? [];
        // The current scan is removed only when there are others, so a floor's single scan can
        // still be drawn.
        if (excludeCurrentScan && scans.Count > 1 && viewer?.CurrentScan is { } current)
        {
            scans.Remove(current);
        }
        return scans.Count == 0 ? null : scans[Random.Shared.Next(scans.Count)];
    }
}
