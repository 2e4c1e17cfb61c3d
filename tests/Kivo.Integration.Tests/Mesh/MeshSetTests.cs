/*
 * Checks a demo mesh set by reading back the files that an install wrote. One set, with textures
 * 1024 wide, is installed by a class fixture and read by the texture and manifest tests; the
 * refusal test works in a temporary folder of its own, and the seam test builds its mesh in
 * memory. The texture test follows the path a renderer takes: from a floor point to a triangle of
 * the OBJ file, to a texture coordinate, to a pixel, to the nearest disc colour. ObjFile does the
 * reading and interpolation, apart from the code under test.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kivo.DemoContent;
using Kivo.DemoContent.Mesh;
using Kivo.DemoContent.Plans;
using Kivo.Desktop.Cli;
using SkiaSharp;

namespace Kivo.Integration.Tests.Mesh;

/// <summary>
/// The demo mesh set as written: each capture point's model carries its photosphere so that, read back from
/// the files, the other points' discs on the floor show their own colours; the manifest names what exists; and
/// an install never replaces models that are not an earlier set.
/// </summary>
public sealed class MeshSetTests : IClassFixture<MeshSetTests.InstalledSet>
{
    private readonly InstalledSet set;

    public MeshSetTests(InstalledSet set)
    {
        this.set = set;
    }

    /// <summary>
    /// xUnit builds this once for the class and disposes it after the last test, so the costly
    /// install runs once. Tests that use it must leave its folder unchanged.
    /// </summary>
    public sealed class InstalledSet : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("kivo-meshset-");

        public InstalledSet()
        {
            // The folder comes from a field initialiser, which runs before this body, so it exists
            // when the install starts.
            Summary = MeshSetWriter.Install(new MeshSetOptions(folder.FullName, TextureWidth: 1024));
        }

        public string DataFolder => folder.FullName;

        public MeshSetSummary Summary { get; }

        public void Dispose() => folder.Delete(recursive: true);
    }

    [Fact]
    public void Each_model_shows_the_discs_of_the_points_it_sees_where_its_texture_coordinates_put_them()
    {
        PropertyPlan plan = DemoProperties.House;
        var failures = new List<string>();
        int checkedPairs = 0;
        // The group's key is the viewing point, whose model and picture are loaded once for all
        // the discs it sees. Taking eight groups bounds the number of pictures decoded.
        foreach (IGrouping<CapturePoint, (CapturePoint From, CapturePoint To)> group in plan.VisiblePairs().GroupBy(p => p.From).Take(8))
        {
            string stem = Path.Combine(set.Summary.MeshesFolder, MeshSetPaths.CAPTURE_POINTS, group.Key.Key);
            var obj = ObjFile.Read(stem + ".obj");
            using var texture = SKBitmap.Decode(stem + ".jpg");
            // Far discs shrink below a pixel of the 1024-wide pictures, seen this flat.
            foreach ((CapturePoint _, CapturePoint to) in group.Where(p => Vector3.Distance(p.From.Eye, p.To.DiscCentre) < 7f))
            {
                // Where the model's floor under the disc's centre samples its texture.
                if (obj.UvOnFloorAt(to.DiscCentre) is not { } uv)
                {
                    // No level triangle lies under this centre, so there is nothing to sample. The
                    // pair is left out, not failed; the count checked at the end stops a run of
                    // skips from passing.
                    continue;
                }
                checkedPairs++;
                // u may lie outside 0..1 where a face crosses the seam, so its whole part is
                // dropped: with a width of 1024, 1.25 gives column 256 and -0.25 gives 768. The
                // final remainder catches a tiny negative u, whose fraction rounds up to 1 and
                // would give column 1024.
                int x = (int)((uv.X - MathF.Floor(uv.X)) * texture.Width) % texture.Width;
                // v grows upwards and pixel rows grow downwards, so v = 1 is row 0. v = 0 would
                // give the row just past the last, hence the clamp.
                int y = Math.Clamp((int)((1f - uv.Y) * texture.Height), 0, texture.Height - 1);
                SKColor seen = texture.GetPixel(x, y);
                // Filtering and JPEG compression shift the colours, so the test asks which planned
                // disc colour is closest and does not expect an exact match.
                CapturePoint nearest = plan.Points.MinBy(p => Distance(seen, p.DiscColour))!;
                if (nearest != to)
                {
                    failures.Add($"{group.Key} -> {to}: the texture at {uv} is {seen}, nearest disc colour is {nearest}'s");
                }
            }
        }
        // Guards against an empty pass: without it, models with no floor under any disc would give
        // no failures.
        Assert.True(checkedPairs >= 20, $"only {checkedPairs} discs lay on a model's floor");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_face_behind_the_eye_spans_the_seam_of_its_texture_not_the_whole_picture()
    {
        var mesh = new ProjectedMesh(Vector3.Zero);
        // Straight behind the viewer (along -z) the picture's left and right edges meet.
        mesh.Quad(new Vector3(-1, -1, -3), new Vector3(1, -1, -3), new Vector3(1, 1, -3), new Vector3(-1, 1, -3));
        // Corners come in threes, one triangle each. With u of 0.95 and 0.05 across the seam a
        // triangle would span 0.9 and squeeze in nearly the whole picture; carried on past the
        // edge as 0.95 and 1.05 it spans 0.1.
        for (int i = 0; i < mesh.Corners.Count; i += 3)
        {
            float[] u = [.. Enumerable.Range(i, 3).Select(k => UvOf(mesh, mesh.Corners[k]).X)];
            Assert.True(u.Max() - u.Min() < 0.5f, $"triangle {i / 3} spans u {u.Min()}..{u.Max()}");
        }
    }

    [Fact]
    public void The_manifest_names_every_capture_point_with_a_model_that_exists()
    {
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(set.Summary.MeshesFolder, MeshSetPaths.MANIFEST)));
        JsonElement points = manifest.RootElement.GetProperty("capturePoints");
        Assert.Equal(DemoProperties.House.Points.Count, points.GetArrayLength());
        Assert.InRange(manifest.RootElement.GetProperty("startIndex").GetInt32(), 0, points.GetArrayLength() - 1);
        foreach (JsonElement p in points.EnumerateArray())
        {
            Assert.True(File.Exists(Path.Combine(set.Summary.MeshesFolder, p.GetProperty("model").GetString()!)));
            CapturePoint point = DemoProperties.House.Point(p.GetProperty("id").GetString()!);
            Assert.Equal(point.Eye.Y, p.GetProperty("viewPoint")[1].GetSingle(), 3);
            // Index 1 is the height: the way point must lie below the eye.
            Assert.True(p.GetProperty("wayPoint")[1].GetSingle() < p.GetProperty("viewPoint")[1].GetSingle());
        }
        // The one model at the top of the folder is the floor plan: that is the file the mesh loader takes first.
        Assert.Equal([MeshSetPaths.FLOOR_PLAN_MODEL], Directory.GetFiles(set.Summary.MeshesFolder, "*.obj").Select(Path.GetFileName));
        Assert.Equal(4, Directory.GetFiles(MeshSetPaths.Photos(set.DataFolder), "*.jpg").Length);
    }

    [Fact]
    public void An_install_over_other_models_is_refused_and_leaves_them_and_removal_takes_only_a_set()
    {
        DirectoryInfo data = Directory.CreateTempSubdirectory("kivo-meshset-own-");
        try
        {
            string meshes = MeshSetPaths.Meshes(data.FullName);
            Directory.CreateDirectory(meshes);
            File.WriteAllText(Path.Combine(meshes, "mine.obj"), "v 0 0 0\n");
            // The folder holds a model that no install wrote, so the writer throws. The command
            // turns the same refusal into exit code 2, for installing and for removing alike.
            Assert.Throws<IOException>(() => MeshSetWriter.Install(new MeshSetOptions(data.FullName, TextureWidth: 256)));
            Assert.Equal(2, DemoMeshCommand.Run(["--data-dir", data.FullName, "--size", "256"]));
            Assert.Equal(2, DemoMeshCommand.Run(["--data-dir", data.FullName, "--remove"]));
            Assert.Equal(["mine.obj"], Directory.GetFiles(meshes).Select(Path.GetFileName));

            File.Delete(Path.Combine(meshes, "mine.obj"));
            Assert.Equal(0, DemoMeshCommand.Run(["--data-dir", data.FullName, "--size", "256"]));
            // The second install finds the first one's set and may replace it. The next check
            // makes sure that no folder whose name starts with .Meshes stays behind beside the
            // result.
            Assert.Equal(0, DemoMeshCommand.Run(["--data-dir", data.FullName, "--size", "256"]));
            Assert.Empty(Directory.GetDirectories(data.FullName, ".Meshes*"));
            Assert.Equal(0, DemoMeshCommand.Run(["--data-dir", data.FullName, "--remove"]));
            Assert.False(Directory.Exists(meshes));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A negative ExtraUv means that the corner uses the coordinate stored with its position;
    /// otherwise it is an index into ExtraUvs. Reading Uvs alone would miss the corners that carry
    /// a coordinate of their own.
    /// </summary>
    private static Vector2 UvOf(ProjectedMesh mesh, MeshCorner c) => c.ExtraUv < 0 ? mesh.Uvs[c.Position] : mesh.ExtraUvs[c.ExtraUv];

    private static double Distance(SKColor c, (byte R, byte G, byte B) d) =>
        Math.Sqrt(Math.Pow(c.Red - d.R, 2) + Math.Pow(c.Green - d.G, 2) + Math.Pow(c.Blue - d.B, 2));

    /// <summary>The positions and texture coordinates of an OBJ file's face corners, read the plain way.</summary>
    private sealed record ObjFile(List<(Vector3 Position, Vector2 Uv)> Corners)
    {
        /// <summary>The texture coordinate interpolated at <paramref name="p"/> on a level triangle through it, if one holds it.</summary>
        public Vector2? UvOnFloorAt(Vector3 p)
        {
            // Takes the corners three at a time, so the file's faces must be triangles: a face of
            // four corners would shift the grouping of all that follow.
            for (int i = 0; i + 2 < Corners.Count; i += 3)
            {
                (Vector3 a, Vector2 ta) = Corners[i];
                (Vector3 b, Vector2 tb) = Corners[i + 1];
                (Vector3 c, Vector2 tc) = Corners[i + 2];
                if (MathF.Abs(a.Y - p.Y) > 1e-3f || MathF.Abs(b.Y - p.Y) > 1e-3f || MathF.Abs(c.Y - p.Y) > 1e-3f)
                {
                    continue;
                }
                float d = ((b.Z - c.Z) * (a.X - c.X)) + ((c.X - b.X) * (a.Z - c.Z));
                // d is twice the signed area seen from above. Near zero the triangle is a sliver,
                // and dividing by it would give useless weights.
                if (MathF.Abs(d) < 1e-9f)
                {
                    continue;
                }
                // Barycentric weights in X and Z. For a (0,0), b (1,0), c (0,1) and p (0.25,0.25),
                // d is 1 and the weights are 0.5, 0.25 and 0.25. The sign of d cancels out, so
                // either winding works.
                float wa = (((b.Z - c.Z) * (p.X - c.X)) + ((c.X - b.X) * (p.Z - c.Z))) / d;
                float wb = (((c.Z - a.Z) * (p.X - c.X)) + ((a.X - c.X) * (p.Z - c.Z))) / d;
                float wc = 1f - wa - wb;
                // Points on an edge count as inside; where triangles share the edge, the first in
                // file order answers.
                if (wa >= 0 && wb >= 0 && wc >= 0)
                {
                    return (ta * wa) + (tb * wb) + (tc * wc);
                }
            }
            return null;
        }

        public static ObjFile Read(string path)
        {
            var v = new List<Vector3>();
            var vt = new List<Vector2>();
            var corners = new List<(Vector3, Vector2)>();
            foreach (string line in File.ReadLines(path))
            {
                string[] p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (p.Length == 0)
                {
                    continue;
                }
                // Item 0 is the keyword, so values start at 1. The invariant culture keeps the
                // decimal point working on machines set to a decimal comma.
                float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
                switch (p[0])
                {
                    case "v":
                        v.Add(new Vector3(F(1), F(2), F(3)));
                        break;
                    case "vt":
                        vt.Add(new Vector2(F(1), F(2)));
                        break;
                    case "f":
                        foreach (string corner in p.Skip(1))
                        {
                            string[] r = corner.Split('/');
                            // OBJ indices count from 1: "3/5/2" takes v[2] and vt[4], and the
                            // normal is ignored. Positions and coordinates must stand before the
                            // faces that use them, and a corner without a texture index throws.
                            corners.Add((v[int.Parse(r[0], CultureInfo.InvariantCulture) - 1], vt[int.Parse(r[1], CultureInfo.InvariantCulture) - 1]));
                        }
                        break;
                }
            }
            return new ObjFile(corners);
        }
    }
}
