using System.Numerics;
using System.Text.Json;

namespace Kivo.App.Mesh;

/// <summary>
/// The capture points of a mesh set (the meshes folder's "capture-points.json"): per point its id, the view
/// point, its waypoint on the floor, its model and where it lies on the floor-plan model; the point to start at.
/// Every file it names must lie inside the meshes folder.
/// </summary>
public sealed class MeshSetManifest
{
    public const string FileName = "capture-points.json";

    /// <summary>Manifests above this size are refused unread.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    public sealed record Point(string Id, Vector3 ViewPoint, Vector3 WayPoint, string ModelPath, Vector3 FloorPlanPoint);

    private MeshSetManifest(int startIndex, IReadOnlyList<Point> points, string? floorPlanModel)
    {
        StartIndex = startIndex;
        Points = points;
        FloorPlanModel = floorPlanModel;
    }

    public int StartIndex { get; }

    public IReadOnlyList<Point> Points { get; }

    /// <summary>The full path of the floor-plan model, or null when the set has none.</summary>
    public string? FloorPlanModel { get; }

    /// <summary>The manifest of <paramref name="meshesFolder"/>; null when it has none; <see cref="FormatException"/> when it cannot be used.</summary>
    public static MeshSetManifest? Read(string meshesFolder)
    {
        string path = Path.Join(meshesFolder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        if (new FileInfo(path).Length > MaxBytes)
        {
            throw new FormatException($"{FileName} is larger than {MaxBytes / (1024 * 1024)} MB");
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            return Parse(document.RootElement, Path.GetFullPath(meshesFolder));
        }
        catch (JsonException e)
        {
            throw new FormatException($"{FileName} is not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new FormatException($"{FileName} does not describe capture points: {e.Message}", e);
        }
    }

    private static MeshSetManifest Parse(JsonElement root, string folder)
    {
        var points = new List<Point>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement p in root.GetProperty("capturePoints").EnumerateArray())
        {
            string id = p.GetProperty("id").GetString() ?? "";
            if (id.Length == 0 || id.Length > 128 || id.Contains('/') || !ids.Add(id))
            {
                throw new FormatException($"{FileName}: the capture point id '{id}' is empty, too long, has a '/' or comes twice");
            }
            points.Add(new Point(id, Vector(p, "viewPoint"), Vector(p, "wayPoint"), Inside(folder, p.GetProperty("model").GetString()), Vector(p, "floorPlanPoint")));
        }
        int start = root.TryGetProperty("startIndex", out JsonElement s) && s.TryGetInt32(out int i) && i >= 0 && i < points.Count ? i : 0;
        string? plan = root.TryGetProperty("floorPlan", out JsonElement f) && f.TryGetProperty("model", out JsonElement m) ? Inside(folder, m.GetString()) : null;
        return new MeshSetManifest(start, points, plan);
    }

    private static Vector3 Vector(JsonElement parent, string name)
    {
        JsonElement a = parent.GetProperty(name);
        var v = new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || v.Length() > 100_000f)
        {
            throw new FormatException($"{FileName}: '{name}' is not a position");
        }
        return v;
    }

    /// <summary>A file named relative to the meshes folder, refused when the name leaves it.</summary>
    private static string Inside(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name))
        {
            throw new FormatException($"{FileName}: a model must be named relative to the meshes folder");
        }
        string full = Path.GetFullPath(Path.Join(folder, name));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new FormatException($"{FileName}: the model '{name}' lies outside the meshes folder");
        }
        return full;
    }
}
