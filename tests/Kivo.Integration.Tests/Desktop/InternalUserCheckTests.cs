using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.Engine.Hosting;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>The public-address lookup against the real service's address endpoint decides whether the device is on the office network.</summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class InternalUserCheckTests
{
    private const string Office = "203.0.113.10";

    private static HeadlessHost StartApplication(TempDataFolder data, DeploymentSettings deployment) =>
        InProcessApplication.Start(data.File("app"), deployment);

    [Theory]
    [InlineData(Office, true)]
    [InlineData(Office + "\n", false)]
    [InlineData("198.51.100.7", false)]
    public async Task Only_an_exact_office_address_marks_the_device_as_internal(string answer, bool inOffice)
    {
        using var data = new TempDataFolder();
        Directory.CreateDirectory(data.File("content"));
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(
            new PropertyServiceOptions { ContentRoot = data.File("content"), Port = 0, ReportedPublicAddress = answer });
        using HeadlessHost host = StartApplication(data, new DeploymentSettings { OfficeAddress = Office }.WithService(service.BaseUrl));

        Global.Of(host.Runtime).Settings.DisableAnalyticsForInternalUserAndSendStartupEvent();

        Assert.True(host.RunUntil(() => Global.Of(host.Runtime).Settings.IP.ExternalIPRetrieved, 600), "the address lookup did not answer within 10 s");
        Assert.Equal(inOffice, Global.Of(host.Runtime).Settings.HaveBeenInOffice);
        Assert.Equal(0, Global.Of(host.Runtime).Settings.IP.ExternalRetrievalTries);
        Assert.True(Global.Of(host.Runtime).Settings.SentLaunchAnalytic);
        Assert.False(Global.Of(host.Runtime).Settings.WaitingForInternalUserCheck());
    }

    [Fact]
    public void Three_failed_lookups_in_a_row_raise_the_address_retrieval_failure()
    {
        using var data = new TempDataFolder();
        using HeadlessHost host = StartApplication(data, new DeploymentSettings().WithService("http://127.0.0.1:9/"));

        Global.Of(host.Runtime).Settings.DisableAnalyticsForInternalUserAndSendStartupEvent();

        Assert.True(
            host.RunUntil(() => Global.Of(host.Runtime).ErrorHandler.Errors.Any(e => e.ErrorType == ErrorType.ANALYTICS_EXTERNAL_IP_RETRIEVAL_FAILURE), 600),
            "no 1102 within 10 s");
        // Three failures, then the fourth try raises; the lobby's own re-evaluation may try again.
        Assert.True(Global.Of(host.Runtime).Settings.IP.ExternalRetrievalTries >= 4, "tries: " + Global.Of(host.Runtime).Settings.IP.ExternalRetrievalTries);
        Assert.False(Global.Of(host.Runtime).Settings.IP.ExternalIPRetrieved);
        Assert.False(Global.Of(host.Runtime).Settings.HaveBeenInOffice);
        Assert.True(Global.Of(host.Runtime).Settings.WaitingForInternalUserCheck());
    }
}
