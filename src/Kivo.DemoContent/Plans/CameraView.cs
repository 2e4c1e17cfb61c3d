using System.Numerics;

namespace Kivo.DemoContent.Plans;

/// <summary>A perspective view of a floor: from an eye, along a heading (degrees clockwise from north) and pitch.</summary>
public sealed record CameraView(FloorPlan Floor, Vector3 Eye, float Heading, float Pitch, float FieldOfView = 70f);
