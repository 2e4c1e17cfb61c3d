using System.Numerics;

namespace Kivo.App.Mesh;

/// <summary>Where the viewer stands: the capture point's object name and the view point's world position.</summary>
public sealed record ViewPoint(string Id, Vector3 WorldPosition);
