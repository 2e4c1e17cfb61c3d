using Kivo.DemoContent;
using Kivo.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.DemoContent;

/// <summary>A first start's generation: what the lobby shows at once, the photospheres behind it, served as they come.</summary>
public sealed class StagedGenerationTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kivo-demo-staged-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_lobby_s_files_come_first_and_a_photosphere_asked_for_early_is_served_whole_once_rendered()
    {
        string staged = Path.Combine(root, "staged"), whole = Path.Combine(root, "whole");
        // One render at a time, at a size that takes a while: the rendering is still going when asked.
        using DemoRendering rendering = DemoGenerator.Start(new DemoOptions(staged, 1024) { PixelBudgetBytes = 1 });
        string house = Path.Combine(staged, "files", "demo-house");
        Assert.True(File.Exists(Path.Combine(house, "cover.jpg")));
        Assert.Contains(Directory.EnumerateFiles(house), f => f.EndsWith("-thumb.jpg", StringComparison.Ordinal));
        Assert.False(DemoGenerator.IsUpToDate(staged));

        await using var service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions
        {
            ContentRoot = staged,
            Port = 0,
            PendingContent = new PendingDemoContent(rendering),
        });
        using var client = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        // The last photosphere in the rendering's order: only asking for it brings it forward in time.
        var plan = DemoProperties.Create(1)[^1];
        string last = plan.Points[^1].ImageName;
        Assert.True(rendering.IsPending(plan.Id, last));

        using var early = await client.GetAsync("files/" + plan.Id + "/" + last);
        byte[] served = await early.Content.ReadAsByteArrayAsync();

        Assert.Equal(System.Net.HttpStatusCode.OK, early.StatusCode);
        Assert.True(rendering.Done < rendering.Total);
        await rendering.Completion;
        Assert.True(DemoGenerator.IsUpToDate(staged));
        DemoGenerator.Generate(new DemoOptions(whole, 1024));
        Assert.Equal(File.ReadAllBytes(Path.Combine(whole, "files", plan.Id, last)), served);
        Assert.Equal(Directory.EnumerateFiles(whole, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(whole, f)).Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(staged, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(staged, f)).Order(StringComparer.Ordinal));
    }
}
