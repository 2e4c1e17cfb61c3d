using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>A tour whose next photosphere cannot be shown.</summary>
[Collection(ContextRoadCollection.NAME)]
public sealed class PhotosphereErrorRoadTests(ContextRoadContent content) : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_photosphere_that_cannot_be_shown_raises_the_error_view_with_its_code()
    {
        await using var service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        using var road = ContextRoad.Start(folder.File("data"), service);
        road.Tour("demo-house");

        var manager = Global.View!.PhotosphereManager!;
        var others = Global.Model.PropertyFeed.Current!.Structure.Floors.SelectMany(f => f.Scenes).SelectMany(s => s.Scans)
            .Where(s => s != manager.ShownScan && s.Photosphere is not null).Reverse().ToList();
        // Files damaged on disk, their sizes unchanged: their bytes are no picture. The nearest ones
        // may already be decoded ahead, so scans are asked for, farthest first, until one shows.
        foreach (var scan in others)
        {
            var path = scan.Photosphere!.PathAndFileName!;
            File.WriteAllBytes(path, new byte[new FileInfo(path).Length]);
        }
        foreach (var scan in others)
        {
            manager.RequestChange(scan, false);
            if (road.Host.RunUntil(() => road.Current == ContextType.FeedbackContext, 5 * 60)) break;
        }

        road.UntilSettledIn(ContextType.FeedbackContext, 20);
        road.Step(2);
        Assert.Equal(ErrorType.ASSET_DISK_LOAD_FAILURE, road.Manager.AttemptToGetContext<FeedbackContext>(ContextType.FeedbackContext)!.CurrentError);
        Assert.Equal("We could not load this property correctly", Global.View.ErrorMessages!.Describe()?["title"]?.GetValue<string>());
    }
}
