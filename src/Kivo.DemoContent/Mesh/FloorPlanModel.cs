using System.Numerics;
using Kivo.DemoContent.Plans;
using Kivo.DemoContent.Rendering;

namespace Kivo.DemoContent.Mesh;

/// <summary>
/// The minimap's model of a property: each storey's floor-plan picture on a flat quad at true size (metres),
/// the storeys side by side along +x with a gap between them, north along +z. Where a capture point lies on it
/// is its position shifted by its storey's offset.
/// </summary>
public sealed class FloorPlanModel
{
    public const float GAP = 1.5f;

    private readonly Dictionary<FloorPlan, float> offsets = [];

    public FloorPlanModel(PropertyPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        float x = 0f;
        var quads = new List<ObjWriter.TexturedQuad>();
        var pictures = new List<(string Name, byte[] Png)>();
        foreach (FloorPlan floor in plan.Floors.Where(f => f.Rooms.Count > 0))
        {
            byte[] png = FloorPlanPainter.Paint(floor);
            (Rect area, float scale, int width, int height) = Layout(floor, png);
            float margin = FloorPlanPainter.MARGIN / scale;
            // The picture's extent in metres, placed so its left edge starts at x.
            float offset = x - (area.X0 - margin);
            float left = x, right = x + (width / scale);
            float top = area.Z1 + margin, bottom = top - (height / scale);
            offsets[floor] = offset;
            string material = Path.GetFileNameWithoutExtension(floor.FloorPlanName);
            quads.Add(new ObjWriter.TexturedQuad(material,
                [new(left, 0, bottom), new(right, 0, bottom), new(right, 0, top), new(left, 0, top)],
                [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]));
            pictures.Add((floor.FloorPlanName, png));
            Min = quads.Count == 1 ? new Vector2(left, bottom) : Vector2.Min(Min, new Vector2(left, bottom));
            Max = quads.Count == 1 ? new Vector2(right, top) : Vector2.Max(Max, new Vector2(right, top));
            x = right + GAP;
        }
        Quads = quads;
        Pictures = pictures;
    }

    public IReadOnlyList<ObjWriter.TexturedQuad> Quads { get; }

    /// <summary>The storeys' pictures, by the file names the quads' materials show.</summary>
    public IReadOnlyList<(string Name, byte[] Png)> Pictures { get; }

    /// <summary>The model's extent on the ground (x, z).</summary>
    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    /// <summary>Where <paramref name="point"/> lies on the model.</summary>
    public Vector3 PointOf(CapturePoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        float offset = offsets.TryGetValue(point.Floor, out float o) ? o : 0f;
        return new Vector3(point.X + offset, 0f, point.Z);
    }

    /// <summary>The painter's framing of a storey: the rooms' extent, pixels per metre and the picture's size.</summary>
    private static (Rect Area, float Scale, int Width, int Height) Layout(FloorPlan floor, byte[] png)
    {
        IReadOnlyList<RoomPlan> rooms = floor.Rooms;
        var area = new Rect(rooms.Min(r => r.Area.X0), rooms.Min(r => r.Area.Z0), rooms.Max(r => r.Area.X1), rooms.Max(r => r.Area.Z1));
        float scale = (FloorPlanPainter.LONG_SIDE - (2 * FloorPlanPainter.MARGIN)) / MathF.Max(area.Width, area.Depth);
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        return (area, scale, bitmap.Width, bitmap.Height);
    }
}
