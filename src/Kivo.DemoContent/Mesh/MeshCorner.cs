namespace Kivo.DemoContent.Mesh;

/// <summary>
/// One corner of a triangle: the index of its position, and -1 when it uses that position's own texture
/// coordinate or else the index of its mended one in <see cref="ProjectedMesh.ExtraUvs"/>, and the index of
/// its face's normal.
/// </summary>
public readonly record struct MeshCorner(int Position, int ExtraUv, int Normal);
