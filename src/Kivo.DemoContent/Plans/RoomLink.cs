namespace Kivo.DemoContent.Plans;

/// <summary>A doorway joining two rooms of one floor: a horizontal connection at (X, Z).</summary>
public sealed record RoomLink(FloorPlan Floor, RoomPlan First, RoomPlan Second, float X, float Z)
{
    /// <summary>The first room's capture point nearest the doorway.</summary>
    public CapturePoint FirstPoint => Nearest(First);

    public CapturePoint SecondPoint => Nearest(Second);

    private CapturePoint Nearest(RoomPlan room) =>
        room.Points.OrderBy(p => (p.X - X) * (p.X - X) + (p.Z - Z) * (p.Z - Z)).First();
}
