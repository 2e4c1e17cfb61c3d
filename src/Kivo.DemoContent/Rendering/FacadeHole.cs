namespace Kivo.DemoContent.Rendering;

/// <summary>A window or door on the outside of a building, in world metres: on the plane x or z = Line.</summary>
public readonly record struct FacadeHole(bool AlongX, float Line, float From, float To, float Bottom, float Top, bool IsDoor);
