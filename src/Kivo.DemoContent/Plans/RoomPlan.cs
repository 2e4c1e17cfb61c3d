using System.Numerics;

namespace Kivo.DemoContent.Plans;

/// <summary>One room (a scene): its rectangle on its floor, its materials, furniture and capture points.</summary>
public sealed class RoomPlan
{
    private readonly List<CapturePoint> points = [];
    private readonly List<Block> furniture = [];

    internal RoomPlan(FloorPlan floor, string key, string name, string? type, Rect area, int processedSceneId)
    {
        Floor = floor;
        Key = key;
        Name = name;
        Type = type;
        Area = area;
        ProcessedSceneId = processedSceneId;
    }

    public FloorPlan Floor { get; }

    /// <summary>Short key, unique in the property; names the thumbnail file.</summary>
    public string Key { get; }

    public string Name { get; }

    /// <summary>Room type name as documents write it ("KITCHEN"); null leaves it to the name.</summary>
    public string? Type { get; }

    public Rect Area { get; }

    public int ProcessedSceneId { get; }

    public int Order { get; internal set; }

    public string SceneId => Floor.Property.Id + "-" + Key;

    public string ThumbnailName => Key + "-thumb.jpg";

    /// <summary>An outdoor area: no walls, no ceiling, lit by the sun.</summary>
    public bool IsOutdoor { get; init; }

    public float CeilingHeight { get; init; } = 2.6f;

    public Surface FloorSurface { get; init; } = new(SurfaceKind.WoodFloor, Surface.Rgb(176, 128, 84));

    public Surface WallSurface { get; init; } = new(SurfaceKind.Paint, Surface.Rgb(226, 220, 206));

    /// <summary>Strength of the ceiling light (0: none).</summary>
    public float LampPower { get; init; } = 1f;

    public IReadOnlyList<CapturePoint> Points => points;

    public IReadOnlyList<Block> Furniture => furniture;

    public CapturePoint AddPoint(float x, float z)
    {
        if (!Area.Contains(x, z))
        {
            throw new ArgumentException($"Capture point ({x}, {z}) lies outside room {Key}.");
        }

        var point = new CapturePoint(this, Key + "-" + (points.Count + 1), x, z, Floor.Property.NextProcessedPhotosphereId());
        points.Add(point);
        Floor.Property.Register(point);
        return point;
    }

    /// <summary>Adds furniture given on the room's own floor (y = 0 at the floor).</summary>
    public RoomPlan Add(params IEnumerable<Block> blocks)
    {
        foreach (Block block in blocks)
        {
            furniture.Add(block.Raised(Floor.BaseHeight));
        }

        return this;
    }

    public Vector3 Centre(float y) => new(Area.CentreX, Floor.BaseHeight + y, Area.CentreZ);

    public override string ToString() => Key;
}
