using System.Text.Json.Nodes;
using Kivo.Integration.Tests.Desktop;
using Kivo.Integration.Tests.Lobby;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Stress;

/// <summary>
/// The diagnostics menu in a window tour of the demo house: the "D" key opens it over the raised overlay,
/// a held gaze switches the navigation option on and starts the test, and the tester then changes scans.
/// </summary>
public sealed class DebugMenuRoadTests(LobbyContentFixture content) : IClassFixture<LobbyContentFixture>, IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task The_menu_opens_on_the_d_key_and_its_gaze_switches_start_a_test_that_changes_scans()
    {
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string s = folder.Path;
        string shots = Path.Join(AppContext.BaseDirectory, "screenshots", "stress");
        Directory.CreateDirectory(shots);
        string script = $"""
            {TourScript.EnterDemoHouse}
            look 0 -60
            until propertyUi.open true 60
            key d
            frames 20
            screenshot {shots}/debug-menu.png
            look-at object Navigation
            frames 180
            look-at object Start test
            until stressTester.running true 20
            until stressTester.navigationChanges 2 60
            state {s}/running.json
            """;
        using (var run = KivoProcess.StartScripted(folder.File("data"), service.BaseUrl, script, window: true))
        {
            Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)) == 0, run.Output + run.Errors);
        }
        JsonObject tester = JsonNode.Parse(File.ReadAllText(Path.Join(s, "running.json")))!["stressTester"]!.AsObject();
        Assert.True(tester["running"]!.GetValue<bool>());
        Assert.True(tester["navigationChanges"]!.GetValue<int>() >= 2, tester.ToJsonString());
        Assert.Equal(0, tester["levelChanges"]!.GetValue<int>());
    }
}
