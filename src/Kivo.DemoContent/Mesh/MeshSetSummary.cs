namespace Kivo.DemoContent.Mesh;

/// <summary>What an install wrote: the meshes folder, how many capture points and their triangles in all.</summary>
public sealed record MeshSetSummary(string MeshesFolder, int CapturePoints, long Triangles);
