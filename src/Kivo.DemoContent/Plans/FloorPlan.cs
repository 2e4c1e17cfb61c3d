namespace Kivo.DemoContent.Plans;

/// <summary>One floor of a property: its rooms, the openings in their walls and its stairs.</summary>
public sealed class FloorPlan
{
    /// <summary>Floor-to-floor height of a storey.</summary>
    public const float STOREY_HEIGHT = 2.9f;

    private readonly List<RoomPlan> rooms = [];
    private readonly List<Opening> openings = [];
    private readonly List<Rect> holes = [];
    private readonly List<Block> fixtures = [];
    private readonly List<StairFlight> stairs = [];

    internal FloorPlan(PropertyPlan property, int number, int level, bool isExterior)
    {
        Property = property;
        Number = number;
        Level = level;
        IsExterior = isExterior;
    }

    public PropertyPlan Property { get; }

    /// <summary>The floor number documents give.</summary>
    public int Number { get; }

    /// <summary>The storey index documents write as the level of positions on this floor.</summary>
    public int Level { get; }

    public bool IsExterior { get; }

    /// <summary>File name of the storey's floor-plan picture, unique in the property.</summary>
    public string FloorPlanName => "floor-plan-" + (Number < 0 ? "m" + (-Number) : Number.ToString(System.Globalization.CultureInfo.InvariantCulture)) + ".png";

    /// <summary>Height of the floor above the ground, metres.</summary>
    public float BaseHeight => Level * STOREY_HEIGHT;

    public IReadOnlyList<RoomPlan> Rooms => rooms;

    public IReadOnlyList<Opening> Openings => openings;

    /// <summary>Parts of the floor left open (stairwells).</summary>
    public IReadOnlyList<Rect> Holes => holes;

    /// <summary>Blocks that belong to no room (railings, stair sides).</summary>
    public IReadOnlyList<Block> Fixtures => fixtures;

    public IReadOnlyList<StairFlight> Stairs => stairs;

    public IEnumerable<CapturePoint> Points => rooms.SelectMany(r => r.Points);

    public RoomPlan AddRoom(string key, string name, string? type, Rect area, Surface floor, Surface walls, bool outdoor = false, float lamp = 1f)
    {
        var room = new RoomPlan(this, key, name, type, area, Property.NextProcessedSceneId())
        {
            FloorSurface = floor,
            WallSurface = walls,
            IsOutdoor = outdoor,
            LampPower = lamp,
        };
        room.Order = Property.NextOrder();
        rooms.Add(room);
        return room;
    }

    /// <summary>A doorway in the wall through (x0, z0)–(x1, z1); one pair of coordinates must be equal.</summary>
    public void Door(float x0, float z0, float x1, float z1, OpeningKind kind = OpeningKind.Doorway) =>
        AddOpening(kind, x0, z0, x1, z1, 0f, 2.05f);

    public void Window(float x0, float z0, float x1, float z1, float sill = 0.9f, float head = 2.15f) =>
        AddOpening(OpeningKind.Window, x0, z0, x1, z1, sill, head);

    public void AddHole(Rect hole) => holes.Add(hole);

    public void AddFixture(params IEnumerable<Block> blocks)
    {
        foreach (Block b in blocks)
        {
            fixtures.Add(b.Raised(BaseHeight));
        }
    }

    public void AddStairs(StairFlight flight) => stairs.Add(flight);

    private void AddOpening(OpeningKind kind, float x0, float z0, float x1, float z1, float bottom, float top)
    {
        if (z0 == z1)
        {
            openings.Add(new Opening(kind, true, z0, MathF.Min(x0, x1), MathF.Max(x0, x1), bottom, top));
        }
        else if (x0 == x1)
        {
            openings.Add(new Opening(kind, false, x0, MathF.Min(z0, z1), MathF.Max(z0, z1), bottom, top));
        }
        else
        {
            throw new ArgumentException("An opening must lie along x or along z.");
        }
    }

    public override string ToString() => $"floor {Number}";
}
