/*
 * Exercises the runtime's model reader with OBJ files written to a temporary folder for each test.
 * Reading, drawing and disposing run through the scene's thread, and the results are mostly
 * checked afterwards on the test's own thread. The quad test goes furthest: it writes a picture,
 * material and model, reads them, draws two frames and classifies a few pixels by colour. The
 * other tests cover refusals, which must come back as a result with a reason, and the models of a
 * whole demo mesh set.
 */
using System.Numerics;
using Kivo.DemoContent.Mesh;
using Kivo.DemoContent.Rendering;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;
using Kivo.Integration.Tests.Rendering;

namespace Kivo.Integration.Tests.Mesh;

/// <summary>
/// The window's model reader (Raylib's OBJ loader) on real files: a textured quad read and drawn where its
/// object stands, the right way up, and files it must refuse without bringing the process down.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class ModelReaderTests : IDisposable
{
    private readonly PhotosphereScene scene;
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("kivo-models-");

    public ModelReaderTests(PhotosphereScene scene)
    {
        this.scene = scene;
        // The scene is handed in and outlives this instance, while xUnit makes a new instance for
        // each test. Device, cover and head pose are therefore set here, so that a test does not
        // inherit what an earlier one left.
        scene.Thread.Run(() =>
        {
            XRDevice.Of(scene.Host.Runtime).LoadDeviceByName("");
            scene.Cover.Alpha = 0f;
            HeadPose.Of(scene.Host.Runtime).Set(0f, 0f);
        });
    }

    /// <summary>A 2 m square facing the viewer 3 m ahead: its picture red on the left, green on the right, a blue band along its top.</summary>
    private string WriteQuad(string name = "quad")
    {
        const int w = 64, h = 32;
        byte[] px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Four bytes per pixel, rows from the top: x = 1, y = 1 starts at (64 + 1) * 4 =
                // 260. The blue band is the first 8 of the 32 rows.
                int o = ((y * w) + x) * 4;
                (px[o], px[o + 1], px[o + 2]) = y < h / 4 ? ((byte)0, (byte)0, (byte)255) : x < w / 2 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)255, (byte)0);
                px[o + 3] = 255;
            }
        }
        File.WriteAllBytes(Path.Combine(folder.FullName, name + ".png"), ImageEncoder.Png(px, w, h));
        File.WriteAllText(Path.Combine(folder.FullName, name + ".mtl"), $"newmtl picture\nKd 1 1 1\nmap_Kd {name}.png\n");
        string obj = Path.Combine(folder.FullName, name + ".obj");
        // The upper corners carry v = 1, the picture's top edge, so a reader that flips the
        // picture would put the blue band at the bottom. The normal points along -z, back towards
        // the viewer.
        File.WriteAllText(obj,
            $"mtllib {name}.mtl\nv -1 -1 3\nv 1 -1 3\nv 1 1 3\nv -1 1 3\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nvn 0 0 -1\nusemtl picture\nf 1/1/1 2/2/1 3/3/1\nf 1/1/1 3/3/1 4/4/1\n");
        return obj;
    }

    private ModelReadResult Read(string path) => scene.Thread.Run(() => ModelReading.Of(scene.Host.Runtime)!.Read(path));

    [Fact]
    public void A_textured_quad_is_read_with_its_material_and_drawn_the_right_way_up_where_its_object_stands()
    {
        string path = WriteQuad();
        (Screenshot still, Screenshot moved, ModelReadResult read) = scene.Thread.Run(() =>
        {
            ModelReadResult result = ModelReading.Of(scene.Host.Runtime)!.Read(path);
            Assert.True(result.Succeeded, result.Error);
            SceneObject holder = scene.Host.Runtime.Scenes.GetSceneByName("World")!.CreateObject("Quad");
            try
            {
                holder.AddComponent<MeshRenderer>().Model = result.Model;
                Screenshot a = scene.Frame(stereo: false);
                holder.Transform.Position = new Vector3(1f, 0f, 0f);
                Screenshot b = scene.Frame(stereo: false);
                return (a, b, result);
            }
            finally
            {
                // The order matters: the object goes first, a step lets the scene take note, and
                // then the model is released, so the model outlives the object that draws it. The
                // finally keeps a failed frame from leaving the quad in the shared scene.
                SceneObject.Destroy(holder);
                scene.Host.Step();
                result.Model!.Dispose();
            }
        });
        Assert.Equal(2, read.Model!.TriangleCount);
        // The bounds are in the file's own coordinates: the holder was moved by 1 m in between and
        // they do not show it.
        Assert.Equal(new Vector3(-1, -1, 3), read.Model.BoundsMin);
        Assert.Equal(new Vector3(1, 1, 3), read.Model.BoundsMax);

        // Rows count downwards, so cy - 150 lies above the centre, in the blue band, and cy + 40
        // lies below it, clear of the band.
        int cx = PhotosphereScene.Width / 2, cy = PhotosphereScene.Height / 2;
        // The quad spans about ±18 degrees; 60 pixels either side of the centre lie well inside it.
        Assert.Equal(Colour.Red, Classify(still.At(cx - 60, cy + 40)));
        Assert.Equal(Colour.Green, Classify(still.At(cx + 60, cy + 40)));
        Assert.Equal(Colour.Blue, Classify(still.At(cx - 60, cy - 150)));
        // Moved 1 m to the right: the red half now lies under the centre.
        Assert.Equal(Colour.Red, Classify(moved.At(cx + 60, cy + 40)));
    }

    /// <summary>
    /// File name and content. Each case has its own flaw: indices past the end or before the start,
    /// no faces, no normals, a material library outside the folder. The text of model.txt is a
    /// complete triangle, so there the extension alone must bring the refusal.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "empty.obj", "" },
        { "binary.obj", "\u0001\u0002\u00ff\u0000garbage\u0000\u0007" },
        { "no-faces.obj", "# only vertices\nv 0 0 0\nv 1 0 0\nv 0 1 0\n" },
        { "beyond.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nf 1//1 2//1 99999//1\n" },
        { "negative.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nf -1//1 -2//1 -50//1\n" },
        { "texture-beyond.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvn 0 0 1\nf 1/1/1 2/7/1 3/1/1\n" },
        { "normal-beyond.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nf 1//1 2//1 3//4\n" },
        { "no-normals.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n" },
        { "library-outside.obj", "mtllib ../elsewhere.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nf 1//1 2//1 3//1\n" },
        { "model.txt", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nf 1//1 2//1 3//1\n" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_is_no_model_is_refused_with_a_reason(string name, string content)
    {
        string path = Path.Combine(folder.FullName, name);
        File.WriteAllText(path, content);
        ModelReadResult result = Read(path);
        Assert.False(result.Succeeded);
        // A refusal must also say why, so an empty or blank error fails the test.
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
    }

    [Fact]
    public void Every_model_of_the_demo_mesh_set_is_read_whole()
    {
        MeshSetSummary summary = MeshSetWriter.Install(new MeshSetOptions(folder.FullName, TextureWidth: 256));
        string[] models = Directory.GetFiles(Path.Combine(summary.MeshesFolder, MeshSetPaths.CAPTURE_POINTS), "*.obj");
        Assert.Equal(summary.CapturePoints, models.Length);
        (long triangles, ModelReadResult plan) = scene.Thread.Run(() =>
        {
            IModelReader reader = ModelReading.Of(scene.Host.Runtime)!;
            long sum = 0;
            foreach (string path in models)
            {
                ModelReadResult r = reader.Read(path);
                Assert.True(r.Succeeded, path + ": " + r.Error);
                sum += r.Model!.TriangleCount;
                // Released before the next file is read, so that one capture point's model is held
                // at a time.
                r.Model.Dispose();
            }
            ModelReadResult floorPlan = reader.Read(Path.Combine(summary.MeshesFolder, MeshSetPaths.FLOOR_PLAN_MODEL));
            // A refused plan may have no model, hence the null check; the assertion on Succeeded
            // follows outside the thread call and reports the reason.
            floorPlan.Model?.Dispose();
            return (sum, floorPlan);
        });
        // The summary's total is that of the capture points' models: the floor plan's triangles
        // are left out of the sum.
        Assert.Equal(summary.Triangles, triangles);
        Assert.True(plan.Succeeded, plan.Error);
        // One quad per storey that has rooms: ground, first floor and the gardens.
        Assert.Equal(6, plan.Model!.TriangleCount);
    }

    [Fact]
    public void A_missing_file_is_refused()
    {
        // The reader must answer with a failed result; an exception here would fail the test.
        ModelReadResult result = Read(Path.Combine(folder.FullName, "absent.obj"));
        Assert.False(result.Succeeded);
        Assert.Contains("does not exist", result.Error);
    }

    private enum Colour
    {
        Other,
        Red,
        Green,
        Blue,
    }

    /// <summary>
    /// One channel above 180 and the other two below 80, which leaves room for filtering. (200, 40,
    /// 30) is Red; (200, 100, 30) is Other, so a pixel on a blurred border does not pass as a
    /// colour.
    /// </summary>
    private static Colour Classify((int R, int G, int B) c) =>
        c.R > 180 && c.G < 80 && c.B < 80 ? Colour.Red
        : c.G > 180 && c.R < 80 && c.B < 80 ? Colour.Green
        : c.B > 180 && c.R < 80 && c.G < 80 ? Colour.Blue
        : Colour.Other;

    /// <summary>
    /// Runs after each test and takes the files with it. The scene is left alone because other
    /// tests share it.
    /// </summary>
    public void Dispose() => folder.Delete(recursive: true);
}
