/*
 * Covers what passes between two launches of the application over one data folder. In the first
 * test a road in this process listens for links while a real second process hands one over and
 * exits. In the second a real process is killed during a tour, and a road started afterwards must
 * report the viewing left on disk. The launches meet only through the shared data folder, so both
 * sides of a test must be given the same path.
 */
using Kivo.App.Analytics;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.Desktop.Deeplinks;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>Roads that cross launches of kivo: a second launch handing its link over, and a tour cut short by killing the process.</summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class LaunchRoadTests(ContextRoadContent content) : IClassFixture<ContextRoadContent>, IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private Task<PropertyServiceHost> Service() =>
        PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });

    [Fact]
    public async Task A_second_kivo_launch_with_a_link_makes_the_running_one_load_it_and_exits()
    {
        await using PropertyServiceHost service = await Service();
        string data = folder.File("data");
        using var road = ContextRoad.Start(data, service);
        using IDisposable? listening = DesktopDeeplinks.Attach(road.Runtime, data, initialLink: null);
        // Null would mean this run is not listening, and the second launch would find nobody to
        // take its link.
        Assert.NotNull(listening);
        road.UntilSettledIn(ContextType.LobbyContext, 30);

        // This call returns only when the second process has exited, and the road runs no frames
        // meanwhile, so the hand-over cannot depend on the running application stepping.
        KivoProcess.Result second = KivoProcess.RunHeadless("--headless", "--data-dir", data, "--service", service.BaseUrl, road.LinkTo("demo-cottage"));

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("handed the link to the running Kivo", second.Output, StringComparison.Ordinal);
        road.UntilSettledIn(ContextType.LoadingContext, 20);
        // The link sends the running application from the lobby back to startup, and from there
        // into loading.
        Assert.Contains("LobbyContext -> StartupContext", road.Moves);
        road.Until(() => road.Loading.State == LoadingContextState.WaitingForTapToContinue, 60, "the invitation to tap");
        Assert.Equal("demo-cottage", road.App.Model.PropertyFeed.Current!.Id);
        // The second launch used the same data folder but must not count as a run here.
        Assert.Equal(1, road.App.Settings.ApplicationRunCount);
    }

    [Fact]
    public async Task A_tour_cut_short_by_killing_kivo_is_reported_at_the_next_start_and_its_record_cleared()
    {
        await using PropertyServiceHost service = await Service();
        string data = folder.File("data");
        string tour = folder.File("tour.json");
        string script = folder.File("tour.kivo");
        // The script enters the tour, lets 60 frames pass and writes its state to a file, which
        // tells the test that the tour is on. The last line only keeps the process running until
        // it is killed.
        File.WriteAllText(script, string.Join('\n',
            "until loadingState WaitingForTapToContinue 60",
            "tap-object TapToContinue 10",
            "until-context PhotospherePropertyContext 30",
            "frames 60",
            "state " + tour,
            "frames 1000000"));
        // Put together by hand, as there is no road yet whose LinkTo could give it.
        string link = "kivo://open?endpoint=" + service.BaseUrl + "properties/api/v2/demo-flat&minimum_version=1.3.5.0";
        string record = Path.Join(data, "AnalyticsSettingsCache", "PartialPropertyViewing");
        using (var kivo = KivoProcess.Start("--headless", "--data-dir", data, "--service", service.BaseUrl, "--script", script, link))
        {
            kivo.Until(() => File.Exists(tour), TimeSpan.FromMinutes(2), "the tour");
            Assert.False(kivo.HasExited, "kivo ended before the tour");
            // The viewing record is written apart from the state file, so the kill waits until it
            // holds at least one photosphere.
            kivo.Until(() => StoredPhotospheres(record) > 0, TimeSpan.FromSeconds(30), "storing the viewing record");
            // As the system kills an application: no leaving, no clean-up.
            kivo.KillHard();
        }
        // Read between the kill and the next start, because that start reports the record and
        // deletes it.
        PartialViewing stored = PartialViewingFile.Parse(File.ReadAllText(record)).Viewing!;
        Assert.Equal("demo-flat", stored.PropertyID);
        Assert.False(stored.SuccessfullyCompleted);

        using var next = ContextRoad.Start(data, service);
        next.Until(() => next.Logged("Property viewing of demo-flat reported: "), 10, "the report of the interrupted viewing");

        // The number comes from the stored record, as the count reached before the kill can vary;
        // with 1 stored the line reads "reported: 1 photospheres, interrupted."
        Assert.True(next.Logged("Property viewing of demo-flat reported: " + stored.NumberOfPhotospheresViewed + " photospheres, interrupted."));
        // The file may outlast the log line by some frames, so its removal is waited for.
        next.Until(() => !File.Exists(record), 5, "the record to be cleared");
        // The killed process counted as the first run, so its count had reached the disk.
        Assert.Equal(2, next.App.Settings.ApplicationRunCount);
    }

    /// <summary>
    /// Polled while the other process may be writing the file: a missing file, a record without a
    /// viewing and a failed read all give 0, so the caller simply asks again.
    /// </summary>
    private static int StoredPhotospheres(string record)
    {
        try
        {
            return File.Exists(record) ? PartialViewingFile.Parse(File.ReadAllText(record)).Viewing?.NumberOfPhotospheresViewed ?? 0 : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
