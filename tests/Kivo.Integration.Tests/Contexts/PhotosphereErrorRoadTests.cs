using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>A tour whose next photosphere is damaged on disk while the service is down: it cannot be shown.</summary>
[Collection(ContextRoadCollection.NAME)]
public sealed class PhotosphereErrorRoadTests(ContextRoadContent content) : IClassFixture<ContextRoadContent>, IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_photosphere_that_cannot_be_shown_raises_the_error_screen_with_its_code()
    {
        await using var service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        using var road = ContextRoad.Start(folder.File("data"), service);
        road.Tour("demo-house");

        var manager = road.App.View!.PhotosphereManager!;
        var others = road.App.Model.PropertyFeed.Current!.Structure.Floors.SelectMany(f => f.Scenes).SelectMany(s => s.Scans)
            .Where(s => s != manager.ShownScan && s.Photosphere is not null).Reverse().ToList();
        // Files damaged on disk, their sizes unchanged: their bytes are no picture, and the service
        // that could give them again is down. The nearest may already be decoded ahead, so scans
        // are asked for, farthest first, until one fails.
        foreach (var scan in others)
        {
            string path = scan.Photosphere!.PathAndFileName!;
            File.WriteAllBytes(path, new byte[new FileInfo(path).Length]);
        }
        service.Faults.ServiceDown = true;
        foreach (var scan in others)
        {
            manager.RequestChange(scan, false);
            if (road.Run.RunUntil(() => road.Current == ContextType.FeedbackContext, 20 * 60))
            {
                break;
            }
        }

        road.UntilSettledIn(ContextType.FeedbackContext, 20);
        road.Step(2);
        ErrorType shown = road.Manager.AttemptToGetContext<FeedbackContext>(ContextType.FeedbackContext)!.CurrentError;
        Assert.True(shown is ErrorType.ASSET_DISK_LOAD_FAILURE or ErrorType.ASSET_DOWNLOAD_FAILURE, shown.ToString());
        var screen = road.App.View.ErrorMessages!.Describe()!;
        Assert.Equal(ErrorUtils.UserFeedback(shown).Title, screen["title"]?.GetValue<string>());
    }
}
