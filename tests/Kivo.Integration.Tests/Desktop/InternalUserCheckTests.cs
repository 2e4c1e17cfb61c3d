using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.Engine.Hosting;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>The public-address lookup against the real service's address endpoint decides whether the device is on the office network.</summary>
[Collection(Kivo.Integration.Tests.Desktop.InProcessApplicationCollection.NAME)]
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

        ApplicationSettings.DisableAnalyticsForInternalUserAndSendStartupEvent();

        Assert.True(host.RunUntil(() => ApplicationSettings.IP.ExternalIPRetrieved, 600), "the address lookup did not answer within 10 s");
        Assert.Equal(inOffice, ApplicationSettings.HaveBeenInOffice);
        Assert.Equal(0, ApplicationSettings.IP.ExternalRetrievalTries);
        Assert.True(ApplicationSettings.SentLaunchAnalytic);
        Assert.False(ApplicationSettings.WaitingForInternalUserCheck());
        InProcessApplication.ResetStatics();
    }

    [Fact]
    public void Three_failed_lookups_in_a_row_raise_the_address_retrieval_failure()
    {
        using var data = new TempDataFolder();
        using HeadlessHost host = StartApplication(data, new DeploymentSettings().WithService("http://127.0.0.1:9/"));

        ApplicationSettings.DisableAnalyticsForInternalUserAndSendStartupEvent();

        Assert.True(
            host.RunUntil(() => ErrorHandler.Errors.Any(e => e.ErrorType == ErrorType.ANALYTICS_EXTERNAL_IP_RETRIEVAL_FAILURE), 600),
            "no 1102 within 10 s");
        // Three failures, then the fourth try raises; the lobby's own re-evaluation may try again.
        Assert.True(ApplicationSettings.IP.ExternalRetrievalTries >= 4, "tries: " + ApplicationSettings.IP.ExternalRetrievalTries);
        Assert.False(ApplicationSettings.IP.ExternalIPRetrieved);
        Assert.False(ApplicationSettings.HaveBeenInOffice);
        Assert.True(ApplicationSettings.WaitingForInternalUserCheck());
        InProcessApplication.ResetStatics();
    }
}
