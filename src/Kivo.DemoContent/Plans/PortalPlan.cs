namespace Kivo.DemoContent.Plans;

/// <summary>A portal (stairs up or down) at (X, Z) on a level, leading to a capture point.</summary>
public sealed record PortalPlan(string Name, int Level, float X, float Z, CapturePoint Destination, RoomPlan? Origin);
