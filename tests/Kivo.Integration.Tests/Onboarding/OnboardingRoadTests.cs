/*
 * Plays scripts in the real application, as a separate process, and judges the onboarding by the
 * state files and screenshots those scripts write. Each test starts a property service over the
 * shared lobby content and uses its own temporary data folder. A script has to exit with code 0
 * before its output is read. The main test runs the application twice over one data folder,
 * because the second run must find what the first one remembered. The pixel helpers at the end
 * count colours in the screenshots, to show that the guide and the lesson card were really drawn.
 */
using System.Text.Json.Nodes;
using Kivo.Engine.Imaging;
using Kivo.Integration.Tests.Desktop;
using Kivo.Integration.Tests.Lobby;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Onboarding;

/// <summary>
/// A new user's first two runs over the demo houses, in a window, driven by scripts. With the
/// demo's lesson thresholds the first run shows the headset guide on the loading screen (its
/// steps forward and back, "Start" to the tour) and then the three navigation lessons, each left
/// by doing what it teaches; the second run shows none. A deployment that sets no thresholds
/// shows no lesson. The screenshots are kept under the test's output folder for a person to look at.
/// </summary>
public sealed class OnboardingRoadTests(LobbyContentFixture content) : IClassFixture<LobbyContentFixture>, IDisposable
{
    /// <summary>
    /// The limit for one run of the application, not for a whole test; the longest test makes two
    /// runs.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees the settings or the onboarding
    /// progress of another.
    /// </summary>
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Lies beside the test binaries rather than in the temporary folder, which Dispose cleans up,
    /// so the pictures outlive the test.
    /// </summary>
    private static string ScreenshotFolder
    {
        get
        {
            string path = Path.Join(AppContext.BaseDirectory, "screenshots", "onboarding");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>
    /// The common start of the scripts: wait for the demo playlist, tap the house's cover photo and
    /// wait for the loading screen, where the headset guide may appear.
    /// </summary>
    private const string ToLoading = """
        until lobbySublists.DefaultPlaylist demo-cottage 90
        tap-object PropertyCard:demo-house/CoverPhoto
        until-context LoadingContext 30
        """;

    /// <summary>
    /// Writes the settings file before the application first starts, so the thresholds are in force
    /// from its first run. Calling it a second time would rewrite the settings but leave the other
    /// data alone.
    /// </summary>
    private string DataWithDemoThresholds()
    {
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        float minutes = Kivo.App.Core.OnboardingThresholds.DEMO_MINUTES;
        // With two dollar signs the single braces are plain JSON and only the doubled ones insert
        // a value.
        File.WriteAllText(Path.Join(data, "kivo-settings.json"), $$"""
            { "onboardingThresholds": { "headset": {{minutes}}, "gazeButtons": {{minutes}}, "navPoints": {{minutes}}, "locationSwitcher": {{minutes}} } }
            """);
        return data;
    }

    /// <summary>
    /// Reads the file that a script's "state" line wrote, so it may be called only after that run
    /// has ended. The name is the file's name without its extension.
    /// </summary>
    private JsonObject Onboarding(string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Join(folder.Path, name + ".json")))!["onboarding"]!.AsObject();

    /// <summary>
    /// A label missing from the state, such as the cancel button in the first step, comes back as
    /// null and can be compared directly in a tuple.
    /// </summary>
    private static (string? Step, string? Next, string? Cancel) Guide(JsonObject onboarding) =>
        (onboarding["headset"]!["step"]?.GetValue<string>(), onboarding["headset"]!["next"]?.GetValue<string>(), onboarding["headset"]!["cancel"]?.GetValue<string>());

    [Fact]
    public async Task A_first_run_teaches_the_headset_and_each_navigation_lesson_once_and_a_second_run_none()
    {
        // Port 0 lets the system choose a free port, and the process is told the resulting address
        // through service.BaseUrl.
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string data = DataWithDemoThresholds();
        string s = folder.Path;
        string shots = ScreenshotFolder;
        // The order matters: each lesson is left by the action it teaches, and the script waits
        // for the next lesson before it goes on. Each state is saved under its own name, since
        // they are compared only after the process has exited.
        string first = $"""
            {ToLoading}
            until onboarding.headset.active true 90
            frames 30
            state {s}/start.json
            screenshot {shots}/guide-start.png
            tap-object NestoNextButton
            frames 80
            state {s}/unfold.json
            screenshot {shots}/guide-unfold.png
            tap-object NestoNextButton
            frames 100
            state {s}/phone.json
            screenshot {shots}/guide-phone.png
            tap-object NestoCancelButton
            frames 60
            state {s}/back.json
            tap-object NestoNextButton
            frames 60
            tap-object NestoNextButton
            frames 90
            state {s}/nose.json
            screenshot {shots}/guide-nose.png
            tap-object NestoNextButton
            until-context PhotospherePropertyContext 60
            until onboarding.navigation.lesson gazeButtons 30
            frames 60
            screenshot {shots}/lesson-gaze.png
            look-at object ExampleGazeButton
            until onboarding.navigation.lesson navPoints 10
            frames 60
            state {s}/markers.json
            screenshot {shots}/lesson-markers.png
            look-at lesson marker
            until onboarding.navigation.lesson locationSwitcher 10
            frames 90
            state {s}/switcher.json
            screenshot {shots}/lesson-switcher.png
            look 0 -70
            frames 90
            look-at cell Study
            until onboarding.navigation.active false 10
            frames 30
            state {s}/done.json
            """;
        // The block ends the first process before its files are read and before the second one
        // opens the same data folder.
        using (var run = KivoProcess.StartScripted(data, service.BaseUrl, first, window: true))
        {
            // A non-zero exit code means the script failed, and the process's output then becomes
            // the assertion message.
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
        }

        // The five states follow the script's taps: forward to Unfold and the phone step, back to
        // Unfold, then forward twice to the nose step. The last step's button reads "Start"
        // because it leads into the tour.
        Assert.Equal(("Start", "Next", null), Guide(Onboarding("start")));
        Assert.Equal(("Unfold", "Next", "Cancel"), Guide(Onboarding("unfold")));
        Assert.Equal(("PlaceNestoOnPhone", "Next", "Previous"), Guide(Onboarding("phone")));
        Assert.Equal(("Unfold", "Next", "Cancel"), Guide(Onboarding("back")));
        Assert.Equal(("PlaceOnNose", "Start", "Previous"), Guide(Onboarding("nose")));
        Assert.NotNull(Onboarding("markers")["navigation"]!["gaze"]);
        JsonObject done = JsonNode.Parse(File.ReadAllText(Path.Join(s, "done.json")))!.AsObject();
        // The last lesson is left by looking at the Study cell, so the scan now shown proves that
        // the look really changed the location.
        Assert.Equal("demo-house-study-1", done["currentScanPhotosphereId"]!.GetValue<string>());
        // This persistent variable is set by the end of the first run; the second run opens the
        // same data folder and is expected to show no lessons.
        Assert.Equal(1, done["persistentVariables"]!["HasOnboardedUI"]!.GetValue<int>());

        // The guide's model is drawn: the folded cardboard at the start, the phone's blue screen once it is on.
        DecodedImage start = await Decode(Path.Join(shots, "guide-start.png"));
        DecodedImage phone = await Decode(Path.Join(shots, "guide-phone.png"));
        Assert.True(Count(start, IsCardboard) > 2000, "no cardboard in the start step");
        // Both halves are needed: the near absence of blue in the first picture shows that the
        // blue in the second comes from the phone and not from the background.
        Assert.True(Count(start, IsScreenBlue) < 50 && Count(phone, IsScreenBlue) > 2000, "the phone's screen shows only once it is on the headset");

        // The lesson card stands in the middle of each eye in the gaze-button lesson.
        DecodedImage gaze = await Decode(Path.Join(shots, "lesson-gaze.png"));
        // The range covers the middle half of the left eye's picture: with a width of 1600 it runs
        // from 200 to 600, while the left eye takes up 0 to 800.
        Assert.True(Count(gaze, IsCardBrand, gaze.Width / 8, gaze.Width / 2 - (gaze.Width / 8)) > 100, "no example button on the left eye's card");

        // With no guide in the way the loading screen comes to its tap-to-continue state, which
        // the script waits for and taps. The 120 frames in the tour give a lesson time to appear
        // if one were still due.
        string second = $"""
            {ToLoading}
            until loadingState WaitingForTapToContinue 90
            state {s}/second-loading.json
            tap-object TapToContinue 30
            until-context PhotospherePropertyContext 60
            frames 120
            state {s}/second-tour.json
            """;
        using (var run = KivoProcess.StartScripted(data, service.BaseUrl, second, window: true))
        {
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
        }
        Assert.False(Onboarding("second-loading")["headset"]!["active"]!.GetValue<bool>());
        Assert.False(Onboarding("second-tour")["navigation"]!["active"]!.GetValue<bool>());
    }

    /// <summary>
    /// The start step has no cancel button, so the script first goes on to the second step, where
    /// Cancel leaves the guide instead of stepping back.
    /// </summary>
    [Fact]
    public async Task Cancel_in_the_guide_leaves_for_the_lobby()
    {
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string script = $"""
            {ToLoading}
            until onboarding.headset.step Start 90
            tap-object NestoNextButton
            frames 10
            tap-object NestoCancelButton
            until-context LobbyContext 30
            """;
        using var run = KivoProcess.StartScripted(DataWithDemoThresholds(), service.BaseUrl, script, window: false);
        Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
    }

    /// <summary>
    /// The counterpart of the demo run: a fresh user again, but with no settings file, so the
    /// absence of lessons comes from the missing thresholds and not from earlier progress.
    /// </summary>
    [Fact]
    public async Task A_deployment_that_sets_no_thresholds_shows_no_lesson()
    {
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string s = folder.Path;
        string script = $"""
            {ToLoading}
            until loadingState WaitingForTapToContinue 90
            state {s}/loading.json
            tap-object TapToContinue 30
            until-context PhotospherePropertyContext 60
            frames 120
            state {s}/tour.json
            """;
        // Only the path is passed and no settings are written to it, unlike in the other two
        // tests.
        using (var run = KivoProcess.StartScripted(folder.File("data"), service.BaseUrl, script, window: false))
        {
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
        }
        Assert.False(Onboarding("loading")["headset"]!["active"]!.GetValue<bool>());
        Assert.False(Onboarding("tour")["navigation"]!["active"]!.GetValue<bool>());
    }

    /// <summary>
    /// The colour tests use ranges rather than exact values, so that shading and smoothed edges in
    /// the drawn picture still count.
    /// </summary>
    private static bool IsCardboard((int R, int G, int B) p) => p.R > 170 && p.G is > 120 and < 175 && p.B is > 70 and < 125;

    private static bool IsScreenBlue((int R, int G, int B) p) => p.R < 120 && p.G > 170 && p.B > 230;

    private static bool IsCardBrand((int R, int G, int B) p) => p.R < 40 && p.G is > 100 and < 145 && p.B is > 100 and < 145;

    /// <summary>
    /// Counts the matching pixels in the columns from x0 up to but not including x1, over the full
    /// height. The default x1 is cut down to the image's width, so leaving it out takes in the
    /// columns to the right edge.
    /// </summary>
    private static int Count(DecodedImage image, Func<(int, int, int), bool> wanted, int x0 = 0, int x1 = int.MaxValue)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = x0; x < Math.Min(x1, image.Width); x++)
            {
                // Rows follow one another without padding: at width 100 with 4 bytes a pixel, x =
                // 3 and y = 2 give (200 + 3) * 4 = 812. Red, green and blue are the first three
                // bytes there.
                int o = ((y * image.Width) + x) * image.BytesPerPixel;
                n += wanted((image.Pixels[o], image.Pixels[o + 1], image.Pixels[o + 2])) ? 1 : 0;
            }
        }
        return n;
    }

    private static async Task<DecodedImage> Decode(string path)
    {
        DecodeResult result = await ImagingService.Shared.DecodeFileAsync(path, ImageLimits.Sprite, CancellationToken.None);
        // Decoding reports failure through a null image, so it is turned into an exception that
        // names the file and the reason.
        return result.Image ?? throw new InvalidOperationException(path + ": " + result.Message);
    }
}
