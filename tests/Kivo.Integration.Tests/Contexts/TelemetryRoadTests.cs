/*
 * Runs the same tour with the telemetry setting on and off and judges the result by the requests
 * that reached the service, not by what the app says it sent. The host passes its log entries to a
 * queue, the tour and some simulated looking around produce traffic, and the queue is then
 * filtered for analytics targets. The "on" case matters to the "off" case: it shows that the
 * filter does catch such requests, so an empty result means something.
 */
using System.Collections.Concurrent;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.Engine.XR;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>A tour with telemetry on and off, as the service's request log sees it.</summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class TelemetryRoadTests(ContextRoadContent content) : IClassFixture<ContextRoadContent>, IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static bool IsAnalytics(RequestLogEntry e) =>
        e.Target.Contains(ApplicationSettings.Analytics.UserFocusEndPoint, StringComparison.Ordinal)
        || e.Target.Contains("events-api", StringComparison.Ordinal)
        || e.Target.EndsWith("/ip", StringComparison.Ordinal);

    [Theory]
    [InlineData("on")]
    [InlineData("off")]
    public async Task With_telemetry_off_a_tour_makes_no_analytics_or_telemetry_request(string telemetry)
    {
        // The host may log from its own threads while the test runs, hence a concurrent queue.
        var log = new ConcurrentQueue<RequestLogEntry>();
        await using var service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions
        {
            ContentRoot = content.Content,
            Port = 0,
            RecordsFolder = folder.File("records"),
            RequestLogger = log.Enqueue,
        });
        var settings = new DeploymentSettings().WithOverrides(new Dictionary<string, string> { ["telemetry"] = telemetry });
        using var road = ContextRoad.Start(folder.File("data"), service, settings);
        road.Tour("demo-flat");
        // Look around for a few seconds, as a visitor would.
        for (int i = 0; i < 180; i++)
        {
            // The first argument goes 0, 2, 4 and so on up to 358 over the 180 steps, so the pose
            // changes at each step.
            HeadPose.Of(road.Runtime).Set(i * 2f, 0f);
            road.Step();
        }
        // Further steps with the head still leave time for requests to go out before the log is
        // read.
        road.Step(60);

        var analytics = log.Where(IsAnalytics).Select(e => e.Method + " " + e.Target).ToList();
        if (telemetry == "off")
        {
            Assert.Empty(analytics);
            Assert.False(road.App.Settings.TelemetryEnabled);
        }
        else
        {
            Assert.Contains(analytics, a => a.StartsWith("POST", StringComparison.Ordinal) && a.Contains(ApplicationSettings.Analytics.UserFocusEndPoint, StringComparison.Ordinal));
        }
    }
}
