using System.Numerics;

namespace Kivo.DemoContent.Plans;

/// <summary>A garden tree: a trunk and a round crown.</summary>
public readonly record struct Tree(float X, float Z, float CrownHeight, float CrownRadius, Vector3 Leaves);
