using System.Numerics;

namespace Kivo.DemoContent.Rendering;

/// <summary>The nearest surface along a ray.</summary>
public struct SurfaceHit
{
    public float T;
    public Vector3 Normal;
    public int Material;
    public int Room;
    public HitKind Kind;
}
