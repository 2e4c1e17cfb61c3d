using System.Collections.Concurrent;
using Kivo.DemoContent.Rendering;

namespace Kivo.DemoContent.Plans;

/// <summary>
/// A whole demo property as the generator builds it: floors, rooms, capture points, doorways, portals and
/// surroundings, in the viewer's world frame (metres, x east, z north, y up). Documents and images are both
/// made from this one description, so what a document says and what a picture shows agree.
/// </summary>
public sealed class PropertyPlan
{
    private readonly List<FloorPlan> floors = [];
    private readonly List<CapturePoint> points = [];
    private readonly List<RoomLink> links = [];
    private readonly List<PortalPlan> portals = [];
    private readonly List<Building> buildings = [];
    private readonly List<(Rect Area, Surface Surface)> pavings = [];
    private readonly List<Tree> trees = [];
    private readonly List<Block> surroundings = [];
    private readonly ConcurrentDictionary<FloorPlan, Lazy<RenderScene>> scenes = new();
    private int processedSceneId = 100;
    private int processedPhotosphereId = 1000;
    private int order;

    public PropertyPlan(string id, int documentVersion, bool isCommercial, PropertyFacts facts, AgentBrand agent)
    {
        Id = id;
        DocumentVersion = documentVersion;
        IsCommercial = isCommercial;
        Facts = facts;
        Agent = agent;
    }

    public string Id { get; }

    /// <summary>2: published as a scene-connected document; 1: only as the older floor-connected one.</summary>
    public int DocumentVersion { get; }

    public bool IsCommercial { get; }

    /// <summary>False for a listing the service answers as not published.</summary>
    public bool IsPublished { get; init; } = true;

    /// <summary>Seed of the procedural textures and photosphere headings.</summary>
    public int Seed { get; init; } = 1;

    public PropertyFacts Facts { get; }

    public AgentBrand Agent { get; }

    public CameraView? Cover { get; set; }

    public Surface Ground { get; set; } = Palette.Lawn;

    public IReadOnlyList<FloorPlan> Floors => floors;

    public IReadOnlyList<CapturePoint> Points => points;

    public IReadOnlyList<RoomLink> Links => links;

    public IReadOnlyList<PortalPlan> Portals => portals;

    public IReadOnlyList<Building> Buildings => buildings;

    public IReadOnlyList<(Rect Area, Surface Surface)> Pavings => pavings;

    public IReadOnlyList<Tree> Trees => trees;

    public IReadOnlyList<Block> Surroundings => surroundings;

    public IEnumerable<RoomPlan> Rooms => floors.SelectMany(f => f.Rooms);

    public string CoverName => "cover.jpg";

    public FloorPlan AddFloor(int number, int level, bool isExterior = false)
    {
        var floor = new FloorPlan(this, number, level, isExterior);
        floors.Add(floor);
        return floor;
    }

    public RoomLink Link(RoomPlan first, RoomPlan second, float x, float z)
    {
        var link = new RoomLink(first.Floor, first, second, x, z);
        links.Add(link);
        return link;
    }

    public void Portal(string name, int level, float x, float z, CapturePoint destination, RoomPlan? origin) =>
        portals.Add(new PortalPlan(name, level, x, z, destination, origin));

    public void AddBuilding(Building building) => buildings.Add(building);

    public void AddPaving(Rect area, Surface surface) => pavings.Add((area, surface));

    public void AddTree(Tree tree) => trees.Add(tree);

    public void AddSurroundings(params IEnumerable<Block> blocks) => surroundings.AddRange(blocks);

    public CapturePoint Point(string key) => points.First(p => p.Key == key);

    public RoomPlan Room(string key) => Rooms.First(r => r.Key == key);

    /// <summary>The ray-traced scene of one floor, built once and shared by every render of it.</summary>
    public RenderScene SceneOf(FloorPlan floor) => scenes.GetOrAdd(floor, f => new Lazy<RenderScene>(() => SceneBuilder.Build(this, f))).Value;

    /// <summary>
    /// True when <paramref name="to"/>'s disc is drawn in <paramref name="from"/>'s photosphere and the straight
    /// line from <paramref name="from"/>'s eye to the disc centre is unobstructed.
    /// </summary>
    public bool Sees(CapturePoint from, CapturePoint to) =>
        from != to && from.Floor.BaseHeight == to.Floor.BaseHeight && !SceneOf(from.Floor).Occluded(from.Eye, to.DiscCentre);

    /// <summary>Every ordered pair of capture points where the first sees the second's disc.</summary>
    public IEnumerable<(CapturePoint From, CapturePoint To)> VisiblePairs() =>
        from a in points from b in points where Sees(a, b) select (a, b);

    internal int NextProcessedSceneId() => ++processedSceneId;

    internal int NextProcessedPhotosphereId() => ++processedPhotosphereId;

    internal int NextOrder() => order++;

    internal void Register(CapturePoint point)
    {
        point.DiscColour = DiscPalette.Colour(points.Count);
        points.Add(point);
    }

    public override string ToString() => Id;
}
