using System.Numerics;

namespace Kivo.DemoContent.Plans;

/// <summary>A solid axis-aligned box in world metres (y up), with its material.</summary>
public readonly record struct Block(Vector3 Min, Vector3 Max, Surface Surface)
{
    public Block Raised(float dy) => new(Min + new Vector3(0, dy, 0), Max + new Vector3(0, dy, 0), Surface);
}
