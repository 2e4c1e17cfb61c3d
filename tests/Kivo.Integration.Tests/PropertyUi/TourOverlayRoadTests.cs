using System.Text.Json.Nodes;
using Kivo.Engine.Imaging;
using Kivo.Integration.Tests.Desktop;
using Kivo.Integration.Tests.Lobby;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.PropertyUi;

/// <summary>
/// A window tour of the demo house driven by a script, as a new user would take it: looking down
/// raises the overlay, a floor button switches the grid, a held gaze on a room's cell moves there,
/// the floor plan of the shown floor is drawn large beside the others, the lobby button leaves
/// through the exit message; in touch mode the scroll list appears and a
/// tap on the looked-at room moves there; a target behind the viewer shows the off-screen arrow.
/// The screenshots are kept under the test's output folder for a person to look at.
/// </summary>
public sealed class TourOverlayRoadTests(LobbyContentFixture content) : IClassFixture<LobbyContentFixture>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static string ScreenshotFolder
    {
        get
        {
            string path = Path.Join(AppContext.BaseDirectory, "screenshots", "tour");
            Directory.CreateDirectory(path);
            return path;
        }
    }


    private JsonObject State(string name) => JsonNode.Parse(File.ReadAllText(Path.Join(folder.Path, name + ".json")))!.AsObject();

    private static string[] Scenes(JsonObject state) => state["propertyUi"]!["cells"]!.AsArray().Select(c => c!["scene"]!.GetValue<string>()).ToArray();

    [Fact]
    public async Task The_overlay_takes_the_viewer_to_a_room_on_another_floor_and_back_to_the_lobby()
    {
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string s = folder.Path;
        string shots = ScreenshotFolder;
        string script = $"""
            {TourScript.EnterDemoHouse}
            look 0 -70
            until propertyUi.open true 60
            until propertyUi.floorPlansShown 3 60
            frames 90
            state {s}/open.json
            screenshot {shots}/overlay.png
            look 32 -64
            frames 30
            state {s}/plans.json
            screenshot {shots}/floor-plans.png
            look-at floor 1
            frames 100
            state {s}/upper.json
            frames 30
            screenshot {shots}/upper-floor.png
            look-at cell Master Bedroom
            until currentScanPhotosphereId demo-house-master-1 60
            frames 60
            state {s}/moved.json
            screenshot {shots}/moved.png
            look-at object LobbyButton
            frames 120
            state {s}/exit.json
            screenshot {shots}/exit-message.png
            tap 0.5 0.5
            until-context LobbyContext 30
            frames 2
            """;
        using (var run = KivoProcess.StartScripted(folder.File("data"), service.BaseUrl, script, window: true))
        {
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output);
        }

        JsonObject open = State("open");
        JsonObject ui = open["propertyUi"]!.AsObject();
        Assert.True(ui["open"]!.GetValue<bool>());
        Assert.Equal("floor", ui["switcher"]!.GetValue<string>());
        Assert.Equal(0, ui["currentFloor"]!.GetValue<int>());
        Assert.Contains("Living Room", Scenes(open));
        Assert.Equal([0, 1, -1], ui["floorButtons"]!.AsArray().Select(b => b!["floor"]!.GetValue<int>()));

        // The overlay is drawn where its rectangles say: the selected floor's button is the brand's
        // teal, the others slate.
        DecodedImage overlay = await Decode(Path.Join(ScreenshotFolder, "overlay.png"));
        foreach (JsonNode? button in ui["floorButtons"]!.AsArray())
        {
            (int r, int g, int b) = Face(overlay, button!["screen"]!.AsArray());
            bool selected = button["floor"]!.GetValue<int>() == 0;
            Assert.True(selected ? g > r + 60 && b > r + 60 : Math.Abs(r - 52) < 25 && Math.Abs(b - 72) < 25, $"floor {button["floor"]} button centre is ({r}, {g}, {b})");
        }
        // The cell titles stand in white on a dark strip: both inks are in the lower part of every
        // cell but the room the viewer is in, which shows its "You are here" face. A cell the lens's
        // field of view cuts (its screen is null) is not looked at.
        JsonNode?[] titled = ui["cells"]!.AsArray().Where(c => c!["photosphereId"]!.GetValue<string>() != open["currentScanPhotosphereId"]!.GetValue<string>() && c["screen"] is not null).ToArray();
        Assert.True(titled.Length >= 3, $"Only {titled.Length} cells are wholly on screen.");
        foreach (JsonNode? cell in titled)
        {
            (int light, int dark) = Inks(overlay, cell!["screen"]!.AsArray(), from: 0.72f);
            Assert.True(light > 2 && dark > 10, $"{cell["scene"]}: {light} light and {dark} dark pixels in its title strip {Pixels(overlay, cell["screen"]!.AsArray())}");
        }

        // The floor plans stand in the panel's right column, the lowest floor at the bottom; the
        // shown floor's is large and drawn: light paper and rooms with dark walls where the panel is dark.
        JsonArray plans = State("plans")["propertyUi"]!["floorPlans"]!.AsArray();
        DecodedImage plansShot = await Decode(Path.Join(ScreenshotFolder, "floor-plans.png"));
        Assert.Equal([-1, 0, 1], plans.Select(p => p!["floor"]!.GetValue<int>()));
        Assert.All(plans, p => Assert.True(p!["shown"]!.GetValue<bool>(), $"floor {p["floor"]} plan has no picture"));
        Assert.Equal([0], plans.Where(p => p!["focused"]!.GetValue<bool>()).Select(p => p!["floor"]!.GetValue<int>()));
        JsonArray focused = plans.First(p => p!["focused"]!.GetValue<bool>())!["screen"]!.AsArray();
        JsonArray small = plans.First(p => p!["floor"]!.GetValue<int>() == 1)!["screen"]!.AsArray();
        Assert.True(focused[2]!.GetValue<double>() > 1.5 * small[2]!.GetValue<double>(), $"focused {focused.ToJsonString()}, unfocused {small.ToJsonString()}");
        (int paper, int walls, int all) = PlanInks(plansShot, focused);
        Assert.True(paper > all / 3 && walls > all / 40, $"floor 0 plan {Pixels(plansShot, focused)}: {paper} light and {walls} dark of {all} pixels");

        JsonObject upper = State("upper");
        Assert.Equal([1], upper["propertyUi"]!["floorPlans"]!.AsArray().Where(p => p!["focused"]!.GetValue<bool>()).Select(p => p!["floor"]!.GetValue<int>()));
        Assert.Equal(["Landing", "Master Bedroom", "En-suite", "Bedroom", "Bathroom", "Dressing Room"], Scenes(upper));
        string target = upper["propertyUi"]!["cells"]!.AsArray().First(c => c!["scene"]!.GetValue<string>() == "Master Bedroom")!["photosphereId"]!.GetValue<string>();
        Assert.Equal("demo-house-master-1", target);

        JsonObject moved = State("moved");
        Assert.Equal(target, moved["currentScanPhotosphereId"]!.GetValue<string>());
        Assert.Equal(1, moved["propertyUi"]!["currentFloor"]!.GetValue<int>());
        Assert.True(moved["propertyUi"]!["open"]!.GetValue<bool>());

        JsonObject exit = State("exit");
        Assert.Equal("PhotospherePropertyContext", exit["currentContext"]!.GetValue<string>());
    }

    [Fact]
    public async Task In_touch_mode_the_scroll_list_shows_and_the_safe_frame_arrow_points_to_a_target_out_of_view()
    {
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string s = folder.Path;
        string shots = ScreenshotFolder;
        string script = $"""
            {TourScript.EnterDemoHouse}
            look 0 35
            frames 10
            screenshot {shots}/reticle-on-ceiling.png
            look 0 0
            safe-frame-target 120 0
            frames 10
            state {s}/behind.json
            screenshot {shots}/offscreen-arrow.png
            look 120 0
            frames 10
            state {s}/facing.json
            look 0 0
            safe-frame-target off
            touch on
            look 0 -70
            until propertyUi.open true 60
            frames 90
            state {s}/scroll.json
            screenshot {shots}/scroll-list.png
            look-at cell Study
            frames 20
            tap 0.5 0.5
            until currentScanPhotosphereId demo-house-study-1 60
            frames 2
            """;
        using (var run = KivoProcess.StartScripted(folder.File("data"), service.BaseUrl, script, window: true))
        {
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output);
        }

        // The reticle reads on the light ceiling: its yellow ring and its dark outline are both at the middle of each eye.
        DecodedImage ceiling = await Decode(Path.Join(shots, "reticle-on-ceiling.png"));
        foreach (int eyeCentre in new[] { ceiling.Width / 4, ceiling.Width * 3 / 4 })
        {
            int yellow = 0;
            int outline = 0;
            for (int y = (ceiling.Height / 2) - 10; y <= (ceiling.Height / 2) + 10; y++)
            {
                for (int x = eyeCentre - 10; x <= eyeCentre + 10; x++)
                {
                    (int r, int g, int b) = Pixel(ceiling, x, y);
                    yellow += r > 190 && g > 160 && b < 130 ? 1 : 0;
                    outline += r + g + b < 150 ? 1 : 0;
                }
            }
            Assert.True(yellow > 5 && outline > 5, $"around x {eyeCentre}: {yellow} yellow and {outline} dark pixels");
        }

        JsonObject behind = State("behind");
        Assert.True(behind["safeFrame"]!["indicatorVisible"]!.GetValue<bool>());
        Assert.Equal([120.0, 0.0], behind["safeFrame"]!["target"]!.AsArray().Select(v => Math.Round(v!.GetValue<double>(), 1)));
        Assert.False(State("facing")["safeFrame"]!["indicatorVisible"]!.GetValue<bool>());

        JsonObject scroll = State("scroll");
        Assert.Equal("scroll", scroll["propertyUi"]!["switcher"]!.GetValue<string>());
        Assert.Contains("Study", Scenes(scroll));
        Assert.Contains("Garden", Scenes(scroll));
        Assert.Empty(scroll["propertyUi"]!["floorButtons"]!.AsArray());
    }

    [Fact]
    public async Task With_the_carousel_set_each_floor_shows_one_row_that_scrolls_while_the_head_is_turned()
    {
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Join(data, "kivo-settings.json"), """{ "roomSwitcher": "carousel" }""");
        string s = folder.Path;
        string shots = ScreenshotFolder;
        string script = $"""
            {TourScript.EnterDemoHouse}
            look 0 -62
            until propertyUi.open true 60
            until propertyUi.carousel.cell 0 10
            frames 60
            state {s}/row.json
            screenshot {shots}/carousel.png
            look 32 -62
            until propertyUi.carousel.cell 5 60
            until propertyUi.carousel.sliding false 30
            state {s}/scrolled.json
            screenshot {shots}/carousel-scrolled.png
            look-at cell Kitchen/Dining Room
            until currentScanPhotosphereId demo-house-kitchen-1 60
            frames 2
            """;
        using (var run = KivoProcess.StartScripted(data, service.BaseUrl, script, window: true))
        {
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output);
        }

        JsonObject row = State("row");
        Assert.Equal("carousel", row["propertyUi"]!["switcher"]!.GetValue<string>());
        JsonArray cells = row["propertyUi"]!["cells"]!.AsArray();
        Assert.Equal(["Living Room", "Hall", "W.C.", "Study", "Utility Room", "Kitchen/Dining Room"], Scenes(row));
        // One row: the cells on show stand at one height (a grid row is a cell lower, about 0.08).
        double[] tops = cells.Select(c => c!["screen"]?[1]?.GetValue<double>() ?? double.NaN).Where(y => !double.IsNaN(y)).ToArray();
        Assert.True(tops.Length >= 2 && tops.Max() - tops.Min() < 0.03, string.Join(", ", tops));
        // Held turned to the right, the row slides left to its last room (the run waits for the
        // carousel to centre it and stop sliding, however slow the frames), which a held gaze then
        // goes to; at the end of the row it holds still under the gaze.
        double Left(JsonObject state, string scene) => Math.IEEERemainder(state["propertyUi"]!["cells"]!.AsArray().First(c => c!["scene"]!.GetValue<string>() == scene)!["gaze"]![0]!.GetValue<double>(), 360);
        JsonObject scrolled = State("scrolled");
        Assert.Equal(5, scrolled["propertyUi"]!["carousel"]!["cell"]!.GetValue<int>());
        Assert.True(Left(scrolled, "Hall") < Left(row, "Hall") - 10, $"Hall's gaze yaw {Left(row, "Hall")} then {Left(scrolled, "Hall")}");
    }

    private static async Task<DecodedImage> Decode(string path)
    {
        DecodeResult result = await ImagingService.Shared.DecodeFileAsync(path, ImageLimits.Sprite, CancellationToken.None);
        return result.Image ?? throw new InvalidOperationException(path + ": " + result.Message);
    }

    private static (int X0, int Y0, int X1, int Y1) Pixels(DecodedImage image, JsonArray screen)
    {
        float x = (float)screen[0]!.GetValue<double>() * image.Width;
        float y = (float)screen[1]!.GetValue<double>() * image.Height;
        float w = (float)screen[2]!.GetValue<double>() * image.Width;
        float h = (float)screen[3]!.GetValue<double>() * image.Height;
        return ((int)x, (int)y, (int)(x + w), (int)(y + h));
    }

    private static (int R, int G, int B) Pixel(DecodedImage image, int x, int y)
    {
        int o = ((y * image.Width) + x) * image.BytesPerPixel;
        return (image.Pixels[o], image.Pixels[o + 1], image.Pixels[o + 2]);
    }

    /// <summary>The commonest colour (to 8 levels a channel) of the rectangle's middle: a button's face rather than its caption.</summary>
    private static (int R, int G, int B) Face(DecodedImage image, JsonArray screen)
    {
        (int x0, int y0, int x1, int y1) = Pixels(image, screen);
        var counts = new Dictionary<(int, int, int), int>();
        for (int y = y0 + ((y1 - y0) / 4); y < y1 - ((y1 - y0) / 4); y++)
        {
            for (int x = x0 + ((x1 - x0) / 8); x < x1 - ((x1 - x0) / 8); x++)
            {
                (int r, int g, int b) = Pixel(image, x, y);
                var key = (r / 8 * 8, g / 8 * 8, b / 8 * 8);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        return counts.MaxBy(c => c.Value).Key;
    }

    /// <summary>Light (paper and pale room) and dark (wall) pixels inside a floor plan's rectangle, and all of them.</summary>
    private static (int Light, int Dark, int All) PlanInks(DecodedImage image, JsonArray screen)
    {
        (int x0, int y0, int x1, int y1) = Pixels(image, screen);
        int light = 0;
        int dark = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (int r, int g, int b) = Pixel(image, x, y);
                light += r > 150 && g > 140 && b > 120 ? 1 : 0;
                dark += r < 80 && g < 80 && b < 90 ? 1 : 0;
            }
        }
        return (light, dark, Math.Max(1, (x1 - x0) * (y1 - y0)));
    }

    /// <summary>Light (the lens pass blurs small text a little) and near-black pixels in the rectangle's part below <paramref name="from"/> of its height.</summary>
    private static (int Light, int Dark) Inks(DecodedImage image, JsonArray screen, float from)
    {
        (int x0, int y0, int x1, int y1) = Pixels(image, screen);
        int light = 0;
        int dark = 0;
        for (int y = y0 + (int)((y1 - y0) * from); y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (int r, int g, int b) = Pixel(image, x, y);
                light += r > 165 && g > 165 && b > 165 ? 1 : 0;
                dark += r < 45 && g < 45 && b < 45 ? 1 : 0;
            }
        }
        return (light, dark);
    }
}
