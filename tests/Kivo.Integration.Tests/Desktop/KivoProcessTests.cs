/*
 * Runs the built kivo as a child process and judges it from outside, by its exit code, its printed
 * output and the files it leaves behind. Each test that needs a data folder makes its own, hands
 * kivo a dead or silent service address so that no real one is needed, and then reads the state
 * snapshot, the log or the screenshot. Most runs go to their end in one call; the termination test
 * keeps the process in hand to signal it midway.
 */
using System.Text.Json;
using SkiaSharp;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>
/// The exit codes pinned here are 0 for a completed or cleanly terminated run and for help, 1 for a
/// script that cannot be read or has a bad line, and 2 for bad options or an unusable data folder.
/// </summary>
public sealed class KivoProcessTests
{
    [Fact]
    public void A_headless_run_writes_a_snapshot_of_the_startup_context_and_counts_runs_across_processes()
    {
        using var data = new TempDataFolder();
        string state = data.File("s.json");

        // Two frames: the startup context is still waiting for the metadata, which takes a frame
        // per failed attempt before the machine moves on.
        KivoProcess.Result first = KivoProcess.RunHeadless("--headless", "--data-dir", data.Path, "--frames", "2", "--state", state, "--service", KivoProcess.DeadService);
        // The whole result is the failure message, so a failing run shows its exit code and both
        // output streams.
        Assert.True(first.ExitCode == 0, first.ToString());
        using (var doc = JsonDocument.Parse(File.ReadAllText(state)))
        {
            JsonElement root = doc.RootElement;
            Assert.Equal("StartupContext", root.GetProperty("currentContext").GetString());
            Assert.Equal("StartupContext", root.GetProperty("previousContext").GetString());
            Assert.Equal(new[] { "00_Global" }, root.GetProperty("loadedScenes").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal(JsonValueKind.Array, root.GetProperty("errorQueue").ValueKind);
            Assert.Equal(1, root.GetProperty("persistentVariables").GetProperty("RunCount").GetInt32());
        }

        // The same data folder is used again, so the run count kept there goes from 1 to 2; the
        // state file is overwritten, which is why the first document is closed before this run.
        KivoProcess.Result second = KivoProcess.RunHeadless("--headless", "--data-dir", data.Path, "--frames", "5", "--state", state, "--service", KivoProcess.DeadService);
        Assert.True(second.ExitCode == 0, second.ToString());
        using var again = JsonDocument.Parse(File.ReadAllText(state));
        Assert.Equal(2, again.RootElement.GetProperty("persistentVariables").GetProperty("RunCount").GetInt32());
        // The leading line feed ties the match to the start of a log line, and means that the
        // entry cannot be the very first line of the file.
        Assert.Contains("\nMessage: Kivo ", File.ReadAllText(data.File("OutputLog.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_whose_wait_times_out_fails_the_run_and_names_its_line()
    {
        using var data = new TempDataFolder();
        string script = data.File("wait.kivo");
        string state = data.File("after.json");
        File.WriteAllText(script, "# waits for a mesh viewer that never comes\nframes 3\n\nuntil-context MeshPropertyContext 0.5\nframes 1000\n");

        KivoProcess.Result run = KivoProcess.RunHeadless("--headless", "--data-dir", data.Path, "--script", script, "--state", state, "--service", KivoProcess.DeadService);

        Assert.NotEqual(0, run.ExitCode);
        // The expected text stops before the name of the current context, because how far the
        // machine has come after half a second is not fixed.
        Assert.Contains("wait.kivo:4: until-context MeshPropertyContext 0.5: timed out after 0.5 s waiting for the context MeshPropertyContext; the current context is ", run.Errors, StringComparison.Ordinal);
        // The snapshot is still written, and the run stopped at the failing line.
        Assert.True(File.Exists(state));
    }

    [Fact]
    public void A_script_drives_frames_input_waits_and_snapshots_to_its_end()
    {
        using var data = new TempDataFolder();
        string script = data.File("drive.kivo");
        string mid = data.File("mid.json");
        // In an until line the last number is the time limit in seconds, so "until
        // persistentVariables.RunCount 1 2" waits up to 2 s for the value 1. Any wait that runs
        // out fails the run, so exit code 0 also proves that each condition was met.
        File.WriteAllText(script, string.Join('\n',
            "frames 2",
            "until currentContext StartupContext 2",
            "until loadedScenes 00_Global 2",
            "until persistentVariables.RunCount 1 2",
            "tap 0.5 0.5",
            "look 90 -30",
            "until headPose.yaw 90 1",
            // Taken before the keys: the back key may leave the screen the machine has reached.
            "state " + mid,
            "key escape",
            "key close",
            "frames 2"));

        // No frame count is given: the run ends when the script does. The snapshot comes from the
        // script's own state command, not from the --state option.
        KivoProcess.Result run = KivoProcess.RunHeadless("--headless", "--data-dir", data.Path, "--script", script, "--service", KivoProcess.DeadService);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(mid));
        // With a dead service the machine goes on from the startup context while the script runs.
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("currentContext").GetString()));
        // look takes yaw and then pitch. The script itself waited for the yaw of 90, so only the
        // pitch of -30 is left to check here.
        Assert.Equal(-30, doc.RootElement.GetProperty("headPose").GetProperty("pitch").GetDouble());
    }

    [Fact]
    public void A_run_asked_to_terminate_stops_cleanly_and_writes_its_snapshot()
    {
        using var data = new TempDataFolder();
        string state = data.File("s.json");
        // A service that takes the connection and never answers keeps the run at its start-up
        // (a refused one would let it move on to the lobby before the signal lands).
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Listening must begin before the port is read, since port 0 is replaced by a real one
        // only then. Connections are completed by the system's backlog although nothing here
        // accepts them, so requests hang instead of being refused.
        silent.Start();
        using var stopListening = silent;
        string silentService = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/";
        using var kivo = KivoProcess.Start("--headless", "--data-dir", data.Path, "--state", state, "--service", silentService);
        // The second line is written once the global scene is up and frames are about to run.
        kivo.WaitForLine("Services: ", KivoProcess.RunTimeout);
        // Output is gathered in whole lines, so once the line starting with "Services: " has been
        // seen, both it and the line before it are complete.
        string[] lines = kivo.Output.Split('\n');
        Assert.StartsWith("Kivo ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Services: ", lines[1], StringComparison.Ordinal);

        // This returns once the signal is sent, not when kivo has ended, so the wait below is what
        // shows that it stops. Without a frame count or a script, the signal is what ends this
        // run.
        kivo.Terminate();

        Assert.True(kivo.WaitForExit(TimeSpan.FromSeconds(30)) == 0, kivo.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        // Still being in the startup context shows that the silent service held the machine there
        // until the signal came.
        Assert.Equal("StartupContext", doc.RootElement.GetProperty("currentContext").GetString());
    }

    [Theory]
    [InlineData("frames many", "drive.kivo:1: frames many: N must be a whole number, not 'many'.")]
    [InlineData("until currentContext", "drive.kivo:1: until currentContext: expected: until KEY VALUE [SECONDS]")]
    [InlineData("until nosuchkey 1 2", "drive.kivo:1: until nosuchkey 1 2: 'nosuchkey' is not a state key")]
    [InlineData("tap 2 0.5", "drive.kivo:1: tap 2 0.5: X must be from 0 to 1")]
    [InlineData("screenshot x.png", "drive.kivo:1: screenshot x.png: a screenshot needs the window")]
    [InlineData("dance", "drive.kivo:1: dance: unknown command 'dance'")]
    [InlineData("look 10 95", "drive.kivo:1: look 10 95: PITCH must be from -90 to 90 degrees")]
    [InlineData("key home", "drive.kivo:1: key home: 'home' is not a key the application reacts to")]
    public void A_bad_script_line_fails_with_its_place_and_reason(string line, string expected)
    {
        using var data = new TempDataFolder();
        string script = data.File("drive.kivo");
        File.WriteAllText(script, line + "\n");
        KivoProcess.Result run = KivoProcess.RunHeadless("--headless", "--data-dir", data.Path, "--script", script, "--service", KivoProcess.DeadService);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(expected, run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_script_or_an_unusable_data_folder_is_explained()
    {
        using var data = new TempDataFolder();
        KivoProcess.Result noScript = KivoProcess.RunHeadless("--headless", "--data-dir", data.Path, "--script", data.File("absent.kivo"), "--service", KivoProcess.DeadService);
        Assert.Equal(1, noScript.ExitCode);
        Assert.Contains("absent.kivo cannot be read", noScript.Errors, StringComparison.Ordinal);

        // A plain file already stands at the path given as the data folder, so no directory can be
        // made there.
        File.WriteAllText(data.File("plain-file"), "");
        KivoProcess.Result badFolder = KivoProcess.RunHeadless("--headless", "--data-dir", data.File("plain-file"), "--frames", "1");
        Assert.Equal(2, badFolder.ExitCode);
        Assert.Contains("cannot be created", badFolder.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected text is looked for in both streams joined, so a case does not fix whether help
    /// or an error goes to standard output or standard error.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "--help" }, "usage: kivo")]
    [InlineData(2, new[] { "--frames", "none" }, "--frames needs a whole number")]
    [InlineData(2, new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window")]
    [InlineData(2, new[] { "--service", "ftp://x" }, "--service needs an http or https address")]
    [InlineData(2, new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(2, new[] { "--set", "colour=blue" }, "'colour' is not a setting")]
    [InlineData(2, new[] { "--set", "productionUserFocusKey=abc" }, "'productionUserFocusKey' is a secret: put it in kivo-settings.json")]
    public void Options_are_checked_and_explained(int exitCode, string[] args, string expected)
    {
        KivoProcess.Result run = KivoProcess.RunHeadless(args);
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(expected, run.Output + run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Needs xvfb-run or an existing display; with neither, starting the run throws and the test
    /// fails.
    /// </summary>
    [Fact]
    public void The_window_shows_the_startup_screen_with_a_legible_logger_label()
    {
        using var data = new TempDataFolder();
        string shot = data.File("shot.png");

        // Few frames: with a dead service the machine soon leaves the startup screen.
        KivoProcess.Result run = KivoProcess.RunInWindow("--data-dir", data.Path, "--frames", "3", "--screenshot", shot, "--service", KivoProcess.DeadService);

        Assert.True(run.ExitCode == 0, run.ToString());
        using SKBitmap bitmap = SKBitmap.Decode(shot) ?? throw new InvalidDataException("The screenshot is not a PNG.");
        // The pixel areas below are fixed coordinates within this size, so a different size must
        // fail here first.
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
        // The first logger lines are drawn in the message colour (#40FF00) near the top left;
        // the lower half is the bare startup screen.
        int green = CountPixels(bitmap, new SKRectI(0, 0, 540, 80), c => c.Green > 180 && c.Red < 130 && c.Blue < 90);
        Assert.True(green > 300, $"only {green} message-coloured pixels in the logger's first lines");
        // A pixel counts as lit when its three channels add up to more than 200: a grey of 60
        // gives 180 and passes as dark, a grey of 70 gives 210 and does not.
        int lit = CountPixels(bitmap, new SKRectI(0, 600, 540, 960), c => c.Red + c.Green + c.Blue > 200);
        Assert.Equal(0, lit);
        // Text, not a block: the message colour covers only part of its band.
        Assert.True(green < 540 * 80 / 3, "the logger band is a solid block, not text");
    }

    /// <summary>
    /// Counts the matching pixels of an area whose right and bottom edges are excluded, so 0, 0,
    /// 540, 80 covers 540 x 80 = 43200 pixels. The area must lie within the bitmap.
    /// </summary>
    private static int CountPixels(SKBitmap bitmap, SKRectI area, Func<SKColor, bool> match)
    {
        int count = 0;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                if (match(bitmap.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
