/*
 * Launches the application headless with stress arguments and judges it from outside, by its exit
 * code, its printed summary and the state file it writes. The long run needs a live property
 * service over the shared demo content; the refusal cases start none.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kivo.Integration.Tests.Desktop;
using Kivo.Integration.Tests.Lobby;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Stress;

/// <summary><c>kivo --stress</c> headless against the real property service: it opens a property, changes scans and floors for the time given, and ends with its summary.</summary>
public sealed partial class StressRunTests(LobbyContentFixture content) : IClassFixture<LobbyContentFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder, while the content fixture is built once for the class.
    /// </summary>
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Multiline lets ^ and $ match at line breaks, so the summary is found among other output
    /// lines.
    /// </summary>
    [GeneratedRegex(@"^navigation (\d+), levels (\d+), properties (\d+), errors (\d+), longest frame (\d+)$", RegexOptions.Multiline)]
    private static partial Regex Summary();

    [Fact]
    public async Task A_stress_run_changes_scans_and_floors_for_its_time_and_ends_with_its_summary_and_status_0()
    {
        // Port 0 lets the system pick a free port, so the run must take its address from BaseUrl.
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string state = folder.File("state.json");
        KivoProcess.Result result = KivoProcess.RunHeadless("--headless", "--data-dir", folder.File("data"), "--service", service.BaseUrl, "--stress", "20", "--stress-options", "navigation,levels", "--state", state);
        Assert.True(result.ExitCode == 0, result.ToString());
        Match m = Summary().Match(result.Output);
        Assert.True(m.Success, result.ToString());
        int navigation = int.Parse(m.Groups[1].Value), levels = int.Parse(m.Groups[2].Value), errors = int.Parse(m.Groups[4].Value);
        // A scan change every half second, a floor every ten.
        Assert.InRange(navigation, 25, 45);
        // Twenty seconds at that pace gives about 40 scan changes and 2 floor changes; both ranges
        // also accept fewer.
        Assert.InRange(levels, 1, 2);
        Assert.Equal(0, errors);
        JsonObject tester = JsonNode.Parse(File.ReadAllText(state))!["stressTester"]!.AsObject();
        Assert.False(tester["running"]!.GetValue<bool>());
        // The state file and the printed summary must agree on the count.
        Assert.Equal(navigation, tester["navigationChanges"]!.GetValue<int>());
        Assert.Equal("IN_PROPERTY", tester["state"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("navigation,elevators")]
    [InlineData("")]
    public void Stress_options_it_does_not_know_are_refused(string options)
    {
        KivoProcess.Result result = KivoProcess.RunHeadless("--data-dir", folder.File("data"), "--stress", "5", "--stress-options", options);
        Assert.Equal(2, result.ExitCode);
    }
}
