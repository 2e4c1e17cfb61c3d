namespace Kivo.DemoContent.Mesh;

/// <summary>The layout of an installed mesh set inside a data folder.</summary>
public static class MeshSetPaths
{
    public const string MESHES = "Meshes";
    public const string PHOTOS = "photos";
    public const string CAPTURE_POINTS = "CapturePoints";
    public const string MANIFEST = "capture-points.json";

    /// <summary>The one OBJ file at the top of the meshes folder: what the mesh loader finds first.</summary>
    public const string FLOOR_PLAN_MODEL = "floor-plan.obj";

    public static string Meshes(string dataDirectory) => Path.Combine(dataDirectory, MESHES);

    public static string Photos(string dataDirectory) => Path.Combine(dataDirectory, PHOTOS);
}
