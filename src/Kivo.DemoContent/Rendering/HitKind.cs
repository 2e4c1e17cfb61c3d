namespace Kivo.DemoContent.Rendering;

/// <summary>What a ray met.</summary>
public enum HitKind : byte
{
    None,
    Box,
    Sphere,
    Slab,
    Ground,
}
