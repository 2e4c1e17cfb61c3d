using System.Numerics;

namespace Kivo.DemoContent.Rendering;

/// <summary>A capture point's disc on the floor: centre and the linear colour that displays as its disc colour.</summary>
public readonly record struct Disc(float X, float Y, float Z, Vector3 Centre);
