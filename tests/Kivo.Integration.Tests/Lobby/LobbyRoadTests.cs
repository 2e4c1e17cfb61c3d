/*
 * Drives kivo from end to end: a test starts a property service, hands KivoProcess a script for
 * it, and judges the run by the JSON state files and screenshots that the script writes. Where the
 * service must change during a run, the test waits for a state file as its signal, changes the
 * fault, and the script meanwhile sits in its next wait. The other tests wait for exit code 0
 * before they read the files. Data, records and state files live in one temporary folder per test
 * case, while the demo content is shared by the class. The pixel helpers at the end turn
 * screenshots into shares and counts that can be compared with thresholds.
 */
using System.Text.Json.Nodes;
using Kivo.Engine.Imaging;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;
using Kivo.PropertyService.Faults;

namespace Kivo.Integration.Tests.Lobby;

/// <summary>
/// kivo runs against the real property service over the demo content, driven by scripts that tap
/// the lobby's card rectangles: the lobby lists the demo properties, a card leads through the
/// loading screen into the tour and back, the offline banner follows the service going away and
/// coming back, and the window shows the lobby, the loading screen mid-download and the feedback
/// screen (the pictures are kept under the test's output folder for a person to look at).
/// </summary>
public sealed class LobbyRoadTests(LobbyContentFixture content) : IClassFixture<LobbyContentFixture>, IDisposable
{
    /// <summary>
    /// Bounds a single wait, not a whole test: the banner test makes four such waits in turn, so it
    /// may take up to twelve minutes to fail.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so state files are not shared
    /// between cases. That matters to WaitForState, which takes the appearance of a file as its
    /// signal.
    /// </summary>
    private readonly TempDataFolder folder = new();

    /// <summary>
    /// Runs after the test method has ended, when its using declarations have already disposed the
    /// run and the service that work in this folder.
    /// </summary>
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The data folder of a test's main run. A second run in the same test needs another name, as
    /// with "data-empty", or it would start with whatever the first one stored.
    /// </summary>
    private string Data => folder.File("data");

    private static string ScreenshotFolder
    {
        get
        {
            // Lies outside the temporary folder so that the pictures outlive Dispose. The file
            // names are fixed, so a later run writes to the same ones.
            string path = Path.Join(AppContext.BaseDirectory, "screenshots", "lobby");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>
    /// Starts a service over the demo content. Faults given here are in place before the first
    /// request, while tests that change them during a run go through service.Faults. Port 0 leaves
    /// the choice of a free port to the system, so callers must take the address from BaseUrl.
    /// </summary>
    private Task<PropertyServiceHost> Service(string minimumVersion = "1.0.0", params string[] faults)
    {
        var options = new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records"), MinimumVersion = minimumVersion };
        foreach (string fault in faults)
        {
            options.Faults.Add(FaultRule.Parse(fault));
        }
        return PropertyServiceHost.StartAsync(options);
    }

    /// <summary>
    /// Keeps the order of the state file, which the tests compare too. A missing sublist gives an
    /// empty array just as an empty one does, so Assert.Empty on the result does not prove that the
    /// sublist was written.
    /// </summary>
    private static string[] Ids(JsonObject state, string sublist) =>
        (state["lobbySublists"]?[sublist] as JsonArray)?.Select(n => n!.GetValue<string>()).ToArray() ?? [];

    /// <summary>
    /// One round trip with a state file at each stop. The flat is the only property opened, which
    /// is what the view count and the previous context are checked against at the end.
    /// </summary>
    [Fact]
    public async Task A_card_leads_through_the_loading_screen_into_the_tour_and_the_close_button_back_to_the_lobby()
    {
        await using PropertyServiceHost service = await Service();
        string s = folder.Path;
        // After the back key the script waits for the context and then again for the sublist,
        // because being in the lobby does not by itself show that its cards are listed. back.json
        // would otherwise risk an incomplete list.
        string script = $"""
            until lobbySublists.DefaultPlaylist demo-cottage 90
            state {s}/lobby.json
            tap-object PropertyCard:demo-flat/CoverPhoto
            until-context LoadingContext 30
            tap-object TapToContinue 90
            until-context PhotospherePropertyContext 60
            state {s}/tour.json
            key back
            until-context LobbyContext 60
            until lobbySublists.DefaultPlaylist demo-cottage 60
            state {s}/back.json
            """;
        using var run = KivoProcess.StartScripted(Data, service.BaseUrl, script, window: false);
        int exit = run.WaitForExit(RunTimeout);
        Assert.True(exit == 0, run.Output + run.Errors);

        JsonObject lobby = JsonNode.Parse(File.ReadAllText(Path.Join(s, "lobby.json")))!.AsObject();
        Assert.Equal(new[] { "demo-house", "demo-flat", "demo-office", "demo-cottage" }, Ids(lobby, "DefaultPlaylist"));
        // The data folder is new, so nothing can have been viewed yet.
        Assert.Empty(Ids(lobby, "RecentlyViewed"));
        JsonObject back = JsonNode.Parse(File.ReadAllText(Path.Join(s, "back.json")))!.AsObject();
        Assert.Equal("LobbyContext", back["currentContext"]!.GetValue<string>());
        Assert.Equal("PhotospherePropertyContext", back["previousContext"]!.GetValue<string>());
        // A demo property's home stays the demo sublist, in its playlist's order.
        Assert.Equal(new[] { "demo-house", "demo-flat", "demo-office", "demo-cottage" }, Ids(back, "DefaultPlaylist"));
        // One visit, to the flat, counted from a new data folder, gives exactly 1.
        Assert.Equal(1, back["persistentVariables"]!["PropertyViewCount"]!.GetValue<int>());
    }

    /// <summary>
    /// Runs the same exchange for two kinds of outage: false makes requests hang, true closes
    /// connections. The script and the test take turns: online.json lets the test break the
    /// service, offline.json lets it mend the service, and again.json shows the recovery.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_offline_banner_slides_in_when_the_service_stops_answering_and_out_when_it_answers_again(bool stopped)
    {
        await using PropertyServiceHost service = await Service();
        string s = folder.Path;
        string script = $"""
            until lobbySublists.DefaultPlaylist demo-cottage 90
            until offlineBanner online 30
            state {s}/online.json
            until offlineBanner offline 90
            state {s}/offline.json
            until offlineBanner online 90
            state {s}/again.json
            """;
        using var run = KivoProcess.StartScripted(Data, service.BaseUrl, script, window: false);
        // The outage must not begin before this file exists. It proves that the banner was online
        // first, so the later "offline" is a real change and not a starting value.
        run.WaitForState(Path.Join(s, "online.json"), RunTimeout);
        // A service that stops answering: every request hangs past the connectivity pings' time-out.
        // (A refused connection on this machine answers at once, which the pings count as reachable.)
        // Stopped: every connection is closed without an answer.
        FaultRule? hang = null;
        if (stopped)
        {
            service.Faults.ServiceDown = true;
        }
        else
        {
            hang = service.Faults.Add("delay=30000");
        }

        JsonObject offline = run.WaitForState(Path.Join(s, "offline.json"), RunTimeout);
        Assert.Equal("LobbyContext", offline["currentContext"]!.GetValue<string>());
        // Both kinds of outage must be reported the same way, although one withholds the answer
        // and the other drops the connection.
        Assert.Equal("TIMED_OUT", offline["connectionState"]!.GetValue<string>());
        if (stopped)
        {
            service.Faults.ServiceDown = false;
        }
        else
        {
            // The rule was added exactly when stopped is false, so hang cannot be null in this
            // branch.
            service.Faults.Remove(hang!);
        }

        JsonObject again = run.WaitForState(Path.Join(s, "again.json"), RunTimeout);
        // Either speed counts as recovered, so the result does not hang on how fast the machine
        // answers.
        Assert.Contains(again["connectionState"]!.GetValue<string>(), new[] { "FAST", "SLOW" });
        Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
    }

    /// <summary>
    /// Covers a partial failure: the house's files answer 404 while the other three properties
    /// load. The failed card's action then has to bring the house back without a restart of kivo.
    /// </summary>
    [Fact]
    public async Task One_property_with_dead_images_gets_a_card_saying_so_the_others_complete_and_retry_brings_it_back()
    {
        await using PropertyServiceHost service = await Service();
        // Added before kivo starts, so that its very first requests for the house's files already
        // fail. The rule is kept in a variable because Remove needs it later.
        FaultRule dead = service.Faults.Add("path=files/demo-house/,status=404");
        string s = folder.Path;
        // The pause after the first state gives the test time to bring the images back.
        string script = $"""
            until lobbySublists.DefaultPlaylist demo-cottage 90
            until lobbyFailedCards demo-house 30
            state {s}/failed.json
            frames 120
            tap-object PropertyFailedCard:demo-house/Action
            until lobbySublists.DefaultPlaylist demo-house 60
            state {s}/retried.json
            """;
        using var run = KivoProcess.StartScripted(Data, service.BaseUrl, script, window: false);
        JsonObject failed = run.WaitForState(Path.Join(s, "failed.json"), RunTimeout);
        // Has to happen within the script's 120 frames. If the tap on the card came first, the
        // retry would meet the same 404 and the wait for demo-house would not be met.
        service.Faults.Remove(dead);
        Assert.Equal(new[] { "demo-flat", "demo-office", "demo-cottage" }, Ids(failed, "DefaultPlaylist"));
        Assert.Equal("LobbyContext", failed["currentContext"]!.GetValue<string>());

        Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
        JsonObject retried = JsonNode.Parse(File.ReadAllText(Path.Join(s, "retried.json")))!.AsObject();
        // The house must return to its first place in the order, not be appended after the
        // cottage.
        Assert.Equal(new[] { "demo-house", "demo-flat", "demo-office", "demo-cottage" }, Ids(retried, "DefaultPlaylist"));
        Assert.Empty(retried["lobbyFailedCards"]!.AsArray());
    }

    /// <summary>
    /// No service is started here; kivo gets the DeadService address and an empty data folder. The
    /// 600 frames after the card appears leave time for an unwanted move to the feedback screen,
    /// which the context and the error queue would then show.
    /// </summary>
    [Fact]
    public async Task Offline_with_nothing_on_disk_the_lobby_stays_with_its_offline_card_and_never_loops_to_feedback()
    {
        string s = folder.Path;
        string script = $"""
            until lobbyNoConnectionCard true 60
            frames 600
            state {s}/offline.json
            """;
        using var run = KivoProcess.StartScripted(Data, KivoProcess.DeadService, script, window: false);
        Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
        JsonObject offline = JsonNode.Parse(File.ReadAllText(Path.Join(s, "offline.json")))!.AsObject();
        Assert.Equal("LobbyContext", offline["currentContext"]!.GetValue<string>());
        Assert.True(offline["lobbyNoConnectionCard"]!.GetValue<bool>());
        // This is the error that a reachable service without properties leads to, as the "generic"
        // case of the feedback test expects. Being offline must not be mistaken for it.
        Assert.DoesNotContain("PROPERTY_NO_VALID_FAILURE", offline["errorQueue"]!.AsArray().Select(e => e!.GetValue<string>()));
        Assert.Equal("offline", offline["offlineBanner"]!.GetValue<string>());
    }

    /// <summary>
    /// The first row asks for a version far above kivo's own, the second accepts the version but
    /// serves no properties. A null subtitle means that the screen must have none.
    /// </summary>
    [Theory]
    [InlineData("99.0.0", "update", "You need to update your app", null)]
    [InlineData("1.0.0", "generic", "You have no properties to display", "Please connect to the internet and try again")]
    public async Task The_feedback_screen_shows_the_update_message_for_1800_and_the_texts_of_1402(string minimumVersion, string view, string title, string? subtitle)
    {
        // The update case keeps the full demo content, so the version alone can be what brings up
        // the feedback screen.
        string contentRoot = content.Content;
        if (view == "generic")
        {
            contentRoot = folder.File("empty");
            Directory.CreateDirectory(contentRoot);
        }
        // Built by hand because the Service helper is tied to the fixture's content folder, and
        // the generic case needs an empty one.
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = contentRoot, Port = 0, RecordsFolder = folder.File("records"), MinimumVersion = minimumVersion });
        string script = $"""
            until-context FeedbackContext 90
            until feedbackScreen.view {view} 10
            state {folder.Path}/feedback.json
            """;
        using var run = KivoProcess.StartScripted(Data, service.BaseUrl, script, window: false);
        Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);

        JsonObject state = JsonNode.Parse(File.ReadAllText(Path.Join(folder.Path, "feedback.json")))!.AsObject();
        Assert.Equal(title, state["feedbackScreen"]!["title"]!.GetValue<string>());
        // The ?. turns a missing or null subtitle into null, which matches the update row; with a
        // plain dot that row would throw instead.
        Assert.Equal(subtitle, state["feedbackScreen"]!["subtitle"]?.GetValue<string>());
        Assert.Contains(view == "update" ? "OUT_OF_DATE_VERSION_FAILURE" : "PROPERTY_NO_VALID_FAILURE", state["errorQueue"]!.AsArray().Select(e => e!.GetValue<string>()));
    }

    /// <summary>
    /// Makes two runs, one over the demo content and one over an empty service, and looks at the
    /// pictures only after both have ended. A screenshot missing from either run therefore shows up
    /// in the decoding below.
    /// </summary>
    [Fact]
    public async Task The_window_shows_the_lobby_the_loading_screen_mid_download_and_the_feedback_screen()
    {
        // Pictures of the flat trickle in, so its loading screen is caught mid-download (and slow).
        await using PropertyServiceHost service = await Service(faults: "path=files/demo-flat/,trickle=40000");
        string shots = ScreenshotFolder;
        // The order matters: lobby.png and first-run.json come before the tap on Dismiss, since
        // the checks below look for the notice in both. The 150 frames on the loading screen let
        // the bar fill in part while the pictures still trickle in.
        string script = $"""
            until lobbySublists.DefaultPlaylist demo-cottage 90
            frames 30
            screenshot {shots}/lobby.png
            state {folder.Path}/first-run.json
            tap-object FirstRunNotice/Dismiss
            frames 2
            state {folder.Path}/dismissed.json
            tap-object PropertyCard:demo-flat/CoverPhoto
            until-context LoadingContext 30
            frames 150
            screenshot {shots}/loading.png
            frames 2
            """;
        // A block, not a using declaration, so that the first kivo is disposed before the second
        // one starts.
        using (var run = KivoProcess.StartScripted(Data, service.BaseUrl, script, window: true))
        {
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
        }

        // With no property on the service, the lobby has nothing valid to show: 1402's screen.
        string emptyContent = folder.File("empty-content");
        Directory.CreateDirectory(emptyContent);
        // The first service runs on until the method ends, so this one gets a records folder of
        // its own.
        await using PropertyServiceHost empty = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = emptyContent, Port = 0, RecordsFolder = folder.File("records-empty") });
        string feedback = $"""
            until-context FeedbackContext 90
            frames 30
            screenshot {shots}/feedback.png
            state {folder.Path}/feedback.json
            frames 2
            """;
        using (var run = KivoProcess.StartScripted(folder.File("data-empty"), empty.BaseUrl, feedback, window: true))
        {
            Assert.True(run.WaitForExit(RunTimeout) == 0, run.Output + run.Errors);
        }
        JsonObject shown = JsonNode.Parse(File.ReadAllText(Path.Join(folder.Path, "feedback.json")))!.AsObject();
        Assert.Equal("You have no properties to display", shown["feedbackScreen"]?["title"]?.GetValue<string>());

        // The first run names what is sent and the switch, until its notice is dismissed.
        JsonNode? notice = JsonNode.Parse(File.ReadAllText(Path.Join(folder.Path, "first-run.json")))!["firstRunNotice"];
        // A missing notice becomes an empty text, so the test fails on this assertion and not on a
        // null reference.
        Assert.Contains("\"Send usage data\"", notice?.GetValue<string>() ?? "", StringComparison.Ordinal);
        Assert.Null(JsonNode.Parse(File.ReadAllText(Path.Join(folder.Path, "dismissed.json")))!["firstRunNotice"]);

        DecodedImage lobby = await Decode(Path.Join(shots, "lobby.png"));
        DecodedImage loading = await Decode(Path.Join(shots, "loading.png"));
        DecodedImage error = await Decode(Path.Join(shots, "feedback.png"));
        Assert.True(lobby.Height > lobby.Width, "the lobby is a portrait screen");
        // ShareOf counts exact matches only. In a 540 by 960 picture, 0.05 means more than 25,920
        // pixels of this colour.
        Assert.True(ShareOf(lobby, (Kivo.App.Scenes.LobbySceneContent.OfflineBannerColour.R, Kivo.App.Scenes.LobbySceneContent.OfflineBannerColour.G, Kivo.App.Scenes.LobbySceneContent.OfflineBannerColour.B)) > 0.05, "the first-run notice is drawn");
        Assert.True(loading.Width > loading.Height, "the loading screen is a landscape screen");
        // A cover photo fills the first card: many distinct colours, not a flat placeholder.
        Assert.True(DistinctColours(lobby, lobby.Height / 3, lobby.Height * 2 / 3) > 500, "the lobby shows photographs");
        // The bar is part filled: along its row some pixels are the fill's white, some the track's grey.
        (int white, int track) = BarRow(loading);
        Assert.True(white > 20 && track > 20, $"the bar is mid-way (white {white}, track {track})");
        Assert.True(error.Width > error.Height, "the feedback screen is a landscape screen");
        Assert.True(ShareOf(error, (241, 243, 247)) > 0.7, "the feedback screen is a plain page, no photograph");
    }

    /// <summary>
    /// A picture that cannot be decoded ends the test with its path and the decoder's message, so
    /// the pixel helpers never get a null image.
    /// </summary>
    private static async Task<DecodedImage> Decode(string path)
    {
        DecodeResult result = await ImagingService.Shared.DecodeFileAsync(path, ImageLimits.Sprite, CancellationToken.None);
        return result.Image ?? throw new InvalidOperationException(path + ": " + result.Message);
    }

    /// <summary>The share of pixels of exactly one colour.</summary>
    private static double ShareOf(DecodedImage image, (int R, int G, int B) colour)
    {
        long hits = 0;
        int bpp = image.BytesPerPixel;
        for (int i = 0; i + 2 < image.Pixels.Length; i += bpp)
        {
            if (image.Pixels[i] == colour.R && image.Pixels[i + 1] == colour.G && image.Pixels[i + 2] == colour.B)
            {
                hits++;
            }
        }
        // The cast comes before the division; in whole numbers each share below 1 would become 0.
        return hits / (double)(image.Width * image.Height);
    }

    /// <summary>
    /// Looks at every second pixel of every second row, from fromRow up to but not including toRow.
    /// At 540 by 960 the lobby's middle third is rows 320 to 639, which gives 160 times 270, or
    /// 43,200 samples.
    /// </summary>
    private static int DistinctColours(DecodedImage image, int fromRow, int toRow)
    {
        var colours = new HashSet<int>();
        int bpp = image.BytesPerPixel;
        for (int y = fromRow; y < toRow; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                int o = (y * image.Stride) + (x * bpp);
                // Packs the three channels into one number, so equal colours share one entry: (1,
                // 2, 3) becomes 0x010203.
                colours.Add((image.Pixels[o] << 16) | (image.Pixels[o + 1] << 8) | image.Pixels[o + 2]);
            }
        }
        return colours.Count;
    }

    /// <summary>Along the bar's row (just below the middle of the screen): near-white fill pixels and lighter-than-the-veil track pixels.</summary>
    private static (int White, int Track) BarRow(DecodedImage image)
    {
        int best = 0;
        (int, int) answer = (0, 0);
        // Searches a band of rows instead of one fixed row, so the bar may shift a little. At 960
        // by 540 these are rows 189 to 323, and the columns below run from 160 to 799, clear of
        // the screen's sides.
        for (int y = image.Height * 35 / 100; y < image.Height * 60 / 100; y++)
        {
            int white = 0;
            int track = 0;
            for (int x = image.Width / 6; x < image.Width * 5 / 6; x++)
            {
                int o = (y * image.Stride) + (x * image.BytesPerPixel);
                int r = image.Pixels[o], g = image.Pixels[o + 1], b = image.Pixels[o + 2];
                // White is tested first, then a grey whose channels differ by less than 12. So
                // (250, 250, 250) is fill, (120, 125, 130) is track, and (220, 220, 220) is
                // neither.
                if (r > 240 && g > 240 && b > 240)
                {
                    white++;
                }
                else if (Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12 && r is > 70 and < 200)
                {
                    track++;
                }
            }
            // Among rows with enough white, the one with the most track wins. A row without track
            // cannot beat the starting 0, so an entirely full or entirely empty bar yields (0, 0)
            // and fails the caller's check.
            if (white > 20 && track > best)
            {
                best = track;
                answer = (white, track);
            }
        }
        return answer;
    }
}
