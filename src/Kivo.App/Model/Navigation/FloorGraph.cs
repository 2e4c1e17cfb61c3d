using System.Numerics;

namespace Kivo.App.Model.Navigation;

/// <summary>One floor of a floor-connected property: every scan lists every other scan of the floor, nearest first.</summary>
public sealed class FloorGraph
{
    private readonly OrderedDictionary<Scan, List<Scan>> floorMap = [];
    private readonly List<Portal> floorPortals = [];

    /// <summary>The first scan placed on the floor.</summary>
    public Scan? Root { get; private set; }

    public IReadOnlyList<Portal> FloorPortals => floorPortals;

    /// <summary>The floor's scans, in insertion order.</summary>
    public IReadOnlyList<Scan> Scans => floorMap.Keys;

    public void AddPortal(Portal portal) => floorPortals.Add(portal);

    /// <summary>The scan's neighbours, nearest first; empty for a scan not on this floor.</summary>
    public List<Scan> GetNeighbours(Scan scan) => floorMap.TryGetValue(scan, out List<Scan>? neighbours) ? neighbours : [];

    /// <summary>
    /// Makes every scan a neighbour of every other, sorted by three-dimensional distance; scans at
    /// equal distance keep their order in <paramref name="rooms"/>.
    /// </summary>
    public void InsertAllInOrder(IReadOnlyList<Scan> rooms)
    {
        if (rooms.Count == 0)
        {
            return;
        }
        Root = rooms[0];
        foreach (Scan origin in rooms)
        {
            if (!floorMap.TryGetValue(origin, out List<Scan>? neighbours))
            {
                neighbours = [];
                floorMap.Add(origin, neighbours);
            }
            // Inserting each target before the first entry strictly farther away is a stable sort
            // by distance; sorting once keeps the cost at n log n per scan.
            Scan[] sorted = neighbours.Concat(rooms.Where(target => !ReferenceEquals(target, origin)))
                .OrderBy(target => Vector3.Distance(origin.Position, target.Position))
                .ToArray();
            neighbours.Clear();
            neighbours.AddRange(sorted);
        }
    }

    /// <summary>
    /// A uniformly drawn scan; with <paramref name="excludeCurrentScan"/> on a floor of several
    /// scans, never <paramref name="current"/> (the one before it, or after the first).
    /// </summary>
    public Scan? GetRandomScan(bool excludeCurrentScan, Scan? current, Random random)
    {
        int count = floorMap.Count;
        if (count == 0)
        {
            return Root;
        }
        int index = random.Next(count);
        bool exclude = excludeCurrentScan && count > 1;
        Scan drawn = floorMap.GetAt(index).Key;
        if (!exclude || !ReferenceEquals(drawn, current))
        {
            return drawn;
        }
        return index > 0 ? floorMap.GetAt(index - 1).Key : floorMap.GetAt(index + 1).Key;
    }

    public Scan? GetRandomScan(bool excludeCurrentScan, IViewerNavigation? viewer) => GetRandomScan(excludeCurrentScan, viewer?.CurrentScan, Random.Shared);

    /// <summary>
    /// Whether every scan is reachable back from each of its <paramref name="nearestNeighbours"/>
    /// nearest neighbours: for each ordered pair (origin, one of its first n neighbours), the origin
    /// is among that neighbour's first n neighbours. Floors of fewer than two scans are cyclic.
    /// </summary>
    public bool IsCyclic(int nearestNeighbours)
    {
        if (floorMap.Count < 2)
        {
            return true;
        }
        if (nearestNeighbours < 1)
        {
            return false;
        }
        foreach ((Scan origin, List<Scan> neighbours) in floorMap)
        {
            int n = Math.Min(nearestNeighbours, neighbours.Count);
            for (int i = 0; i < n; i++)
            {
                List<Scan> back = GetNeighbours(neighbours[i]);
                int m = Math.Min(nearestNeighbours, back.Count);
                if (back.IndexOf(origin, 0, m) < 0)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
