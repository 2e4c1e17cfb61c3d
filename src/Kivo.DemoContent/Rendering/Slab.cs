using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Rendering;

/// <summary>A horizontal rectangle: a room's floor (seen from above) or ceiling (seen from below).</summary>
public readonly record struct Slab(Rect Area, float Y, bool IsFloor, int Material, int Room);
