/*
 * Builds a complete mesh set in a temporary folder and swaps it into place only once everything in
 * it is written. Install checks the options and the target, writes the floor-plan model, then for
 * each capture point renders a photosphere and projects the same scene's surfaces from the same
 * eye, and ends with the manifest. A capture point's key names its OBJ, MTL and JPEG, which is how
 * these files and the manifest refer to one another. The manifest also marks a folder as an
 * earlier set, which a later install may replace.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kivo.DemoContent.Plans;
using Kivo.DemoContent.Rendering;

namespace Kivo.DemoContent.Mesh;

/// <summary>
/// Installs a demo property's mesh set into a data folder: under <c>Meshes/</c> the floor-plan model (the one
/// OBJ at the top), per capture point in <c>CapturePoints/</c> the property seen from that point (an OBJ with
/// its MTL and the photosphere projected onto it), and the manifest of view points and waypoints; a few of the
/// photospheres go into <c>photos/</c> as well. A meshes folder that holds anything but an earlier set is left
/// alone and the install refused.
/// </summary>
public static class MeshSetWriter
{
    /// <summary>How far above the floor a waypoint floats over its capture point's disc.</summary>
    public const float WAYPOINT_LIFT = 0.05f;

    public static MeshSetSummary Install(MeshSetOptions options, IProgress<string>? progress = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
        {
            throw new ArgumentException("The data folder is not given.", nameof(options));
        }
        // An even width makes the halved height exact, as the 2:1 picture needs. The upper limit
        // also keeps the buffer size within an int: 8192 * 4096 * 4 is 134,217,728 bytes.
        if (options.TextureWidth < MeshSetOptions.MIN_TEXTURE_WIDTH || options.TextureWidth > MeshSetOptions.MAX_TEXTURE_WIDTH || options.TextureWidth % 2 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.TextureWidth, $"The texture width must be an even number from {MeshSetOptions.MIN_TEXTURE_WIDTH} to {MeshSetOptions.MAX_TEXTURE_WIDTH}.");
        }
        PropertyPlan plan = DemoProperties.Create(options.Seed).FirstOrDefault(p => p.Id == options.PropertyId)
            ?? throw new ArgumentException($"There is no demo property '{options.PropertyId}'.", nameof(options));

        string data = Path.GetFullPath(options.DataDirectory);
        string meshes = MeshSetPaths.Meshes(data);
        // Checked before anything is created or rendered, so a refusal leaves the data folder as
        // it was.
        CheckReplaceable(meshes);
        Directory.CreateDirectory(data);
        // Built beside the meshes folder, under a name with eight random hex digits so that two
        // installs don't share one.
        string temp = Path.Combine(data, ".Meshes.installing-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(Path.Combine(temp, MeshSetPaths.CAPTURE_POINTS));
            var floorPlan = new FloorPlanModel(plan);
            WriteFloorPlan(temp, floorPlan);
            CapturePoint[] points = [.. plan.Points];
            int width = options.TextureWidth, height = width / 2;
            // One buffer serves all the points: each picture is encoded and written before the
            // next render overwrites it.
            byte[] pixels = new byte[width * height * 4];
            long triangles = 0;
            foreach (CapturePoint point in points)
            {
                ct.ThrowIfCancellationRequested();
                progress?.Report(point.Key);
                RenderScene scene = plan.SceneOf(point.Floor);
                // The heading has to stay zero, because EquirectangularProjection assumes it: a
                // point straight along +z from the eye gets u = 0.5, the middle of the picture.
                // Another heading would shift the picture against the mesh.
                EquirectangularRenderer.Render(scene, point.Eye, 0f, width, height, pixels, new ParallelOptions { CancellationToken = ct });
                File.WriteAllBytes(Path.Combine(temp, MeshSetPaths.CAPTURE_POINTS, point.Key + ".jpg"), ImageEncoder.Jpeg(pixels, width, height));
                var mesh = new ProjectedMesh(point.Eye);
                SceneSurfaces.Emit(plan, scene, mesh);
                triangles += mesh.TriangleCount;
                WriteModel(Path.Combine(temp, MeshSetPaths.CAPTURE_POINTS), point.Key, mesh);
            }
            // FindIndex gives -1 when no point lies in a hall; Max turns that into 0, the first
            // point.
            int start = Math.Max(0, Array.FindIndex(points, p => p.Room.Type == "HALL"));
            File.WriteAllBytes(Path.Combine(temp, MeshSetPaths.MANIFEST), Manifest(plan, points, start, floorPlan));
            // The manifest must already be in the folder at this step, or the next install would
            // take the set for someone else's models and refuse. The photos below are copied from
            // the final folder, not the temporary one.
            DemoGenerator.SwapIntoPlace(temp, meshes);
            string photos = MeshSetPaths.Photos(data);
            Directory.CreateDirectory(photos);
            // A count above the number of points copies them all, and zero copies none. Files of
            // the same name are overwritten; others in the photos folder stay.
            foreach (CapturePoint point in points.Take(options.PhotoCount))
            {
                File.Copy(Path.Combine(meshes, MeshSetPaths.CAPTURE_POINTS, point.Key + ".jpg"), Path.Combine(photos, point.Key + ".jpg"), overwrite: true);
            }
            return new MeshSetSummary(meshes, points.Length, triangles);
        }
        catch
        {
            // Cancellation comes through here too; the bare throw passes the exception on with its
            // stack trace intact.
            DemoGenerator.TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// The material name must be the same in both files, and the JPEG named in the library is the
    /// one Install wrote to this folder under the same key. The encoding leaves out the byte order
    /// mark, which would otherwise stand before the first OBJ keyword.
    /// </summary>
    private static void WriteModel(string folder, string key, ProjectedMesh mesh)
    {
        using (var obj = new StreamWriter(Path.Combine(folder, key + ".obj"), false, new UTF8Encoding(false)))
        {
            ObjWriter.WriteProjected(obj, mesh, key + ".mtl", "photosphere");
        }
        using var mtl = new StreamWriter(Path.Combine(folder, key + ".mtl"), false, new UTF8Encoding(false));
        ObjWriter.WriteLibrary(mtl, [new ObjWriter.TexturedMaterial("photosphere", key + ".jpg")]);
    }

    private static void WriteFloorPlan(string folder, FloorPlanModel model)
    {
        string library = Path.ChangeExtension(MeshSetPaths.FLOOR_PLAN_MODEL, ".mtl");
        using (var obj = new StreamWriter(Path.Combine(folder, MeshSetPaths.FLOOR_PLAN_MODEL), false, new UTF8Encoding(false)))
        {
            ObjWriter.WriteQuads(obj, model.Quads, library);
        }
        using (var mtl = new StreamWriter(Path.Combine(folder, library), false, new UTF8Encoding(false)))
        {
            // FloorPlanModel names each quad's material by the picture's file name without its
            // extension, so the same derivation here makes the two match.
            ObjWriter.WriteLibrary(mtl, model.Pictures.Select(p => new ObjWriter.TexturedMaterial(Path.GetFileNameWithoutExtension(p.Name), p.Name)));
        }
        foreach ((string name, byte[] png) in model.Pictures)
        {
            File.WriteAllBytes(Path.Combine(folder, name), png);
        }
    }

    private static byte[] Manifest(PropertyPlan plan, CapturePoint[] points, int start, FloorPlanModel floorPlan)
    {
        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, since that flushes its last
        // bytes into the stream.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("property", plan.Id);
            // An index into "capturePoints" below, valid because both come from the same array in
            // the same order.
            json.WriteNumber("startIndex", start);
            json.WriteStartObject("floorPlan");
            json.WriteString("model", MeshSetPaths.FLOOR_PLAN_MODEL);
            // The vector's Y holds the ground z here, so the pair reads as x, z in metres.
            Vector2s(json, "min", floorPlan.Min);
            Vector2s(json, "max", floorPlan.Max);
            json.WriteEndObject();
            json.WriteStartArray("capturePoints");
            foreach (CapturePoint p in points)
            {
                json.WriteStartObject();
                json.WriteString("id", p.Key);
                json.WriteString("room", p.Room.Name);
                json.WriteNumber("floor", p.Floor.Number);
                Vector3s(json, "viewPoint", p.Eye);
                Vector3s(json, "wayPoint", p.DiscCentre + new Vector3(0, WAYPOINT_LIFT, 0));
                // Joined with "/" rather than Path.Combine, so the manifest reads the same on
                // every platform.
                json.WriteString("model", MeshSetPaths.CAPTURE_POINTS + "/" + p.Key + ".obj");
                Vector3s(json, "floorPlanPoint", floorPlan.PointOf(p));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Four decimals keep a tenth of a millimetre and drop the noise of widening a float to double:
    /// 1.6f would otherwise be written as about 1.6000000238.
    /// </summary>
    private static void Vector3s(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(v.X, 4));
        json.WriteNumberValue(Math.Round(v.Y, 4));
        json.WriteNumberValue(Math.Round(v.Z, 4));
        json.WriteEndArray();
    }

    private static void Vector2s(Utf8JsonWriter json, string name, Vector2 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(v.X, 4));
        json.WriteNumberValue(Math.Round(v.Y, 4));
        json.WriteEndArray();
    }

    /// <summary>Refuses a meshes folder holding something other than an earlier mesh set: they may be the user's own models.</summary>
    private static void CheckReplaceable(string meshes)
    {
        // Tested first because Directory.Exists is false for a file, which would then pass below
        // as a missing folder.
        if (File.Exists(meshes))
        {
            throw new IOException($"'{meshes}' is a file, not a folder.");
        }
        // A missing folder, an empty one or one with a manifest may be replaced. The manifest
        // alone decides, whatever else lies beside it; a folder with just a chair.obj is refused.
        if (!Directory.Exists(meshes) || !Directory.EnumerateFileSystemEntries(meshes).Any() || File.Exists(Path.Combine(meshes, MeshSetPaths.MANIFEST)))
        {
            return;
        }
        throw new IOException($"'{meshes}' holds other models; the demo mesh set is only installed into an empty meshes folder or over an earlier set.");
    }
}
