/*
 * Runs kivo in a window over a data folder that already holds mesh files, then checks the state
 * files and screenshots its script left behind. Both tests put their models in place before the
 * process starts, and kivo then reaches the mesh context without a tap. LookFrom turns the demo
 * house's plan into look angles, so the script can aim at a waypoint. State reads the recorded
 * states, while Picture and Average, which both read pixels through At, measure the screenshots.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kivo.DemoContent;
using Kivo.DemoContent.Mesh;
using Kivo.DemoContent.Plans;
using Kivo.Engine.Imaging;
using Kivo.Integration.Tests.Desktop;
using Kivo.Integration.Tests.Lobby;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Mesh;

/// <summary>
/// The mesh prototype in a window, as a user who installed the demo mesh set takes it: kivo enters it and shows
/// the textured house, a held gaze on a waypoint glides to its view point, looking down raises the minimap with
/// its cone at the current point, and the back key leaves for the lobby; an unreadable model shows the 1700
/// error over an empty scene. Screenshots are kept under the test's output folder for a person to look at.
/// </summary>
public sealed class MeshRoadTests(LobbyContentFixture content) : IClassFixture<LobbyContentFixture>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static string ScreenshotFolder
    {
        get
        {
            string path = Path.Join(AppContext.BaseDirectory, "screenshots", "mesh");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>
    /// Throws if the script never wrote the file, so the tests call it only after the run has ended
    /// with exit code 0, when the files are complete.
    /// </summary>
    private JsonObject State(string name) => JsonNode.Parse(File.ReadAllText(Path.Join(folder.Path, name + ".json")))!.AsObject();

    /// <summary>Yaw and pitch (degrees) that look from one capture point's eye at another's waypoint.</summary>
    private static string LookFrom(CapturePoint from, CapturePoint to)
    {
        // Aims at the raised waypoint, not at the disc on the floor. Taking the lift from
        // MeshSetWriter keeps the gaze on target if that constant changes.
        Vector3 d = to.DiscCentre + new Vector3(0f, MeshSetWriter.WAYPOINT_LIFT, 0f) - from.Eye;
        // Yaw 0 looks along +Z and grows towards +X, so a target at (1, 0, 1) from the eye gives
        // 45 degrees. Pitch is measured against the horizontal distance and is negative downwards:
        // (0, -1, 1) gives -45.
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180f / MathF.PI;
        // The invariant culture keeps the decimal point: 12.3456 is written as 12.346, where some
        // cultures would write a comma into the script.
        return FormattableString.Invariant($"{yaw:0.###} {pitch:0.###}");
    }

    [Fact]
    public async Task The_prototype_shows_the_house_glides_to_a_gazed_waypoint_raises_the_minimap_and_leaves_for_the_lobby()
    {
        string data = folder.File("data");
        // Must come before kivo starts, and must use the same folder that StartScripted gets
        // below, since that is where the run finds its models.
        MeshSetWriter.Install(new MeshSetOptions(data, TextureWidth: 512));
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        PropertyPlan house = DemoProperties.House;
        string s = folder.Path, shots = ScreenshotFolder;
        // The steps build on each other. gliding.json is written as soon as the current view point
        // is hall-2, which is at the start of the glide and not at its end; moved.json waits for
        // the glide to finish. Only then does the script look down, so the minimap is checked at
        // the new point.
        string script = $"""
            until-context MeshPropertyContext 90
            until meshViewer.modelsLoaded {house.Points.Count} 60
            look 0 0
            frames 30
            state {s}/start.json
            screenshot {shots}/house.png
            look {LookFrom(house.Point("hall-1"), house.Point("hall-2"))}
            until meshViewer.currentViewPoint hall-2 20
            state {s}/gliding.json
            until meshViewer.transitioning false 20
            frames 10
            state {s}/moved.json
            look 0 -64
            until meshViewer.minimap ENGAGED 20
            frames 5
            state {s}/minimap.json
            screenshot {shots}/minimap.png
            key back
            until-context LobbyContext 30
            frames 5
            state {s}/lobby.json
            """;
        using (var run = KivoProcess.StartScripted(data, service.BaseUrl, script, window: true))
        {
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
        }

        JsonObject start = State("start");
        Assert.Equal("MeshPropertyContext", start["currentContext"]!.GetValue<string>());
        // The look angles in the script are worked out from hall-1, so the gaze would miss its
        // waypoint if the viewer began at another point.
        Assert.Equal("hall-1", start["meshViewer"]!["currentViewPoint"]!.GetValue<string>());
        Assert.Equal(0, start["meshViewer"]!["modelsFailed"]!.GetValue<int>());
        Assert.Empty(start["errorQueue"]!.AsArray());
        // The house, not a black room: most of each eye shows picture, in many colours.
        DecodedImage shot = await Decode(Path.Join(shots, "house.png"));
        (double lit, int colours) = Picture(shot);
        Assert.True(lit > 0.6 && colours > 150, $"{lit:P0} of the view lit, {colours} colours");

        Assert.True(State("gliding")["meshViewer"]!["transitioning"]!.GetValue<bool>());
        JsonObject moved = State("moved")["meshViewer"]!.AsObject();
        Assert.Equal("hall-2", moved["currentViewPoint"]!.GetValue<string>());
        // The point the viewer stands on offers no waypoint, while the one just left must offer
        // one again, or there would be no way back.
        Assert.DoesNotContain(moved["wayPoints"]!.AsArray(), w => w!["id"]!.GetValue<string>() == "hall-2");
        Assert.Contains(moved["wayPoints"]!.AsArray(), w => w!["id"]!.GetValue<string>() == "hall-1");

        JsonObject minimap = State("minimap")["meshViewer"]!.AsObject();
        Assert.Equal("ENGAGED", minimap["minimap"]!.GetValue<string>());
        Assert.Equal("hall-2", minimap["minimapCone"]!.GetValue<string>());
        // The plan's paper lies under the view's centre.
        (int r, int g, int b) = Average(await Decode(Path.Join(shots, "minimap.png")), 0.25, 0.5, 0.06);
        // A sum over 300 means more than 100 a channel on average, well above the black of an
        // empty scene.
        Assert.True(r + g + b > 300, $"the view's centre looking down is ({r}, {g}, {b})");

        Assert.Equal("LobbyContext", State("lobby")["currentContext"]!.GetValue<string>());
    }

    /// <summary>
    /// An exit code of 0 together with a state written after 60 frames shows that the failed load
    /// did not end the process.
    /// </summary>
    [Fact]
    public async Task An_unreadable_model_shows_the_1700_error_over_an_empty_scene_and_the_process_lives_on()
    {
        string data = folder.File("data");
        Directory.CreateDirectory(Path.Join(data, "Meshes"));
        // The sole file in a new data folder, so no other model can fill the scene.
        File.WriteAllBytes(Path.Join(data, "Meshes", "broken.obj"), [1, 2, 0xff, 0, (byte)'f', (byte)' ', (byte)'1', 0]);
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string s = folder.Path, shots = ScreenshotFolder;
        string script = $"""
            until-context MeshPropertyContext 90
            frames 60
            state {s}/broken.json
            screenshot {shots}/unreadable.png
            """;
        using (var run = KivoProcess.StartScripted(data, service.BaseUrl, script, window: true))
        {
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
        }
        JsonObject state = State("broken");
        Assert.Equal("MeshPropertyContext", state["currentContext"]!.GetValue<string>());
        Assert.Contains(state["errorQueue"]!.AsArray(), e => e!.GetValue<string>() == "MESH_LOADING_FAILURE");
        // Asks for some message and leaves its wording open.
        Assert.False(string.IsNullOrEmpty(state["meshViewer"]!["meshError"]!.GetValue<string>()));
        // Black all round but for the error card ahead (and the reticle on it).
        DecodedImage shot = await Decode(Path.Join(shots, "unreadable.png"));
        (double lit, _) = Picture(shot);
        // The lower bound demands that something is drawn, the upper one that most of the view
        // stays black.
        Assert.InRange(lit, 0.01, 0.3);
    }

    /// <summary>The share of the left eye's pixels that are not black, and how many distinct colours (to 4 bits a channel) they hold.</summary>
    private static (double Lit, int Colours) Picture(DecodedImage image)
    {
        // Samples every second pixel well inside the left half of the picture. At 960 by 540 that
        // is columns 60 to 419 and rows 67 to 471, which leaves out the eye's edges.
        int lit = 0, all = 0;
        var colours = new HashSet<int>();
        for (int y = image.Height / 8; y < image.Height * 7 / 8; y += 2)
        {
            for (int x = image.Width / 16; x < image.Width * 7 / 16; x += 2)
            {
                (int r, int g, int b) = At(image, x, y);
                all++;
                // Allows for nearly black pixels: (13, 13, 13) adds up to 39 and counts as black,
                // (14, 14, 14) to 42 and counts as lit.
                if (r + g + b > 40)
                {
                    lit++;
                    // Dropping the low 4 bits merges close shades, so slight noise does not raise
                    // the count: (200, 100, 50) becomes 0xC63, and so does (205, 100, 50).
                    colours.Add(((r >> 4) << 8) | ((g >> 4) << 4) | (b >> 4));
                }
            }
        }
        return ((double)lit / all, colours.Count);
    }

    /// <summary>
    /// The centre and half-size are fractions of the picture, so (0.25, 0.5, 0.06) is a patch in
    /// the middle of the left eye. At 960 by 540 it covers columns 182 to 297 and rows 237 to 302.
    /// The patch must hold at least one pixel, as the sums are divided by their count.
    /// </summary>
    private static (int R, int G, int B) Average(DecodedImage image, double cx, double cy, double half)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = (int)((cy - half) * image.Height); y < (cy + half) * image.Height; y++)
        {
            for (int x = (int)((cx - half) * image.Width); x < (cx + half) * image.Width; x++)
            {
                (int pr, int pg, int pb) = At(image, x, y);
                r += pr;
                g += pg;
                b += pb;
                n++;
            }
        }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>
    /// Works out the offset from the width and the pixel format, taking rows to follow one another
    /// directly. It checks no bounds: an x beyond the width would read from the next row, so
    /// callers must keep inside the picture.
    /// </summary>
    private static (int R, int G, int B) At(DecodedImage image, int x, int y)
    {
        int bpp = image.Format == ImagePixelFormat.Rgba32 ? 4 : 3;
        int o = ((y * image.Width) + x) * bpp;
        return (image.Pixels[o], image.Pixels[o + 1], image.Pixels[o + 2]);
    }

    /// <summary>
    /// Turns a failed decode into an exception that carries the path and the decoder's message.
    /// </summary>
    private static async Task<DecodedImage> Decode(string path)
    {
        DecodeResult result = await ImagingService.Shared.DecodeFileAsync(path, ImageLimits.Sprite, CancellationToken.None);
        return result.Image ?? throw new InvalidOperationException(path + ": " + result.Message);
    }
}
