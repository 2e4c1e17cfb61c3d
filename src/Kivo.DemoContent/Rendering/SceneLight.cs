using System.Numerics;

namespace Kivo.DemoContent.Rendering;

/// <summary>
/// A point light of a room. A window light shines only into the room (<see cref="Axis"/> is the direction
/// into the room); a lamp shines everywhere (<see cref="Axis"/> zero).
/// </summary>
public readonly record struct SceneLight(Vector3 Position, Vector3 Colour, Vector3 Axis);
