/*
 * Checks how the application decides from its public address whether the device is on the office
 * network. Each test starts the application in this process over a fresh data folder, triggers the
 * lookup through the settings, then steps the run until a condition holds and reads the outcome
 * from the settings. One test runs against a real property service told which address to report,
 * the other against an address that refuses connections. The collection keeps these runs from
 * overlapping others in the process.
 */
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Tests.Core;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>The public-address lookup against the real service's address endpoint decides whether the device is on the office network.</summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class InternalUserCheckTests
{
    private const string Office = "203.0.113.10";

    private static AppRun StartApplication(TempDataFolder data, DeploymentSettings deployment) =>
        InProcessApplication.Start(data.File("app"), deployment);

    /// <summary>
    /// The second case differs from the office address only by a trailing line feed and must count
    /// as outside: the answer is compared as received, without trimming.
    /// </summary>
    [Theory]
    [InlineData(Office, true)]
    [InlineData(Office + "\n", false)]
    [InlineData("198.51.100.7", false)]
    public async Task Only_an_exact_office_address_marks_the_device_as_internal(string answer, bool inOffice)
    {
        using var data = new TempDataFolder();
        Directory.CreateDirectory(data.File("content"));
        // Port 0 lets the system pick a free port, so the address is known only from BaseUrl once
        // the service has started.
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(
            new PropertyServiceOptions { ContentRoot = data.File("content"), Port = 0, ReportedPublicAddress = answer });
        using AppRun run = StartApplication(data, new DeploymentSettings { OfficeAddress = Office }.WithService(service.BaseUrl));

        run.App.Settings.DisableAnalyticsForInternalUserAndSendStartupEvent();

        Assert.True(run.RunUntil(() => run.App.Settings.IP.ExternalIPRetrieved, 600), "the address lookup did not answer within 10 s");
        Assert.Equal(inOffice, run.App.Settings.HaveBeenInOffice);
        Assert.Equal(0, run.App.Settings.IP.ExternalRetrievalTries);
        Assert.True(run.App.Settings.SentLaunchAnalytic);
        Assert.False(run.App.Settings.WaitingForInternalUserCheck());
    }

    [Fact]
    public void Three_failed_lookups_in_a_row_raise_the_address_retrieval_failure()
    {
        using var data = new TempDataFolder();
        using AppRun run = StartApplication(data, new DeploymentSettings().WithService("http://127.0.0.1:9/"));

        run.App.Settings.DisableAnalyticsForInternalUserAndSendStartupEvent();

        Assert.True(
            run.RunUntil(() => run.App.ErrorHandler.Errors.Any(e => e.ErrorType == ErrorType.ANALYTICS_EXTERNAL_IP_RETRIEVAL_FAILURE), 600),
            "no 1102 within 10 s");
        // Three failures, then the fourth try raises; the lobby's own re-evaluation may try again.
        Assert.True(run.App.Settings.IP.ExternalRetrievalTries >= 4, "tries: " + run.App.Settings.IP.ExternalRetrievalTries);
        // A failed lookup decides nothing: the device is not marked as internal, and the check
        // still counts as pending.
        Assert.False(run.App.Settings.IP.ExternalIPRetrieved);
        Assert.False(run.App.Settings.HaveBeenInOffice);
        Assert.True(run.App.Settings.WaitingForInternalUserCheck());
    }
}
