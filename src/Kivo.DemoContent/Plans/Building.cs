namespace Kivo.DemoContent.Plans;

/// <summary>A building seen from outside: a walled block with a roof; its windows come from the floors' openings.</summary>
public sealed record Building(Rect Footprint, float Height, Surface Walls, Surface Roof, bool IsOwn);
