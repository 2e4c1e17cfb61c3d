/*
 * Checks the staged path, where DemoGenerator.Start returns a DemoRendering once the documents are
 * written and the images follow in the background. The tests look at that rendering from three
 * sides: through the property service while images are still pending, through the order of the
 * progress reports, and through the per-property photosphere counts. Each awaits Completion before
 * judging the final state, and the first compares it with a plain Generate run.
 */
using Kivo.DemoContent;
using Kivo.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.DemoContent;

/// <summary>A first start's generation: the documents at once, the images behind them, served as they come.</summary>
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
    public async Task Documents_come_first_and_an_image_asked_for_early_is_served_whole_once_rendered()
    {
        string staged = Path.Combine(root, "staged"), whole = Path.Combine(root, "whole");
        // One photosphere at a time: the rendering is still going when the last is asked for.
        using DemoRendering rendering = DemoGenerator.Start(new DemoOptions(staged, 512) { PixelBudgetBytes = 1 });
        Assert.True(File.Exists(Path.Combine(staged, "properties", "demo-house", "v2.json")));
        // The documents alone do not count as finished content. IsUpToDate turns true only after
        // the images are complete, as checked below once Completion has been awaited.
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

        // Asked again after a "not ready yet", as a client told to retry would.
        HttpResponseMessage early;
        int asked = 0;
        // At most ten requests are sent. A tenth 503 makes asked 10 and ends the loop with that
        // response still in early, so the status assertion below reports the failure.
        while ((early = await client.GetAsync("files/" + plan.Id + "/" + last)).StatusCode == System.Net.HttpStatusCode.ServiceUnavailable && ++asked < 10)
        {
            Assert.Equal("1", early.Headers.GetValues("Retry-After").Single());
            early.Dispose();
        }
        byte[] served = await early.Content.ReadAsByteArrayAsync();
        // Read right after the body arrives, since rendering continues meanwhile. A count below
        // Total shows the image was delivered before the whole rendering had ended.
        int doneWhenServed = rendering.Done;

        Assert.Equal(System.Net.HttpStatusCode.OK, early.StatusCode);
        early.Dispose();
        Assert.True(doneWhenServed < rendering.Total);
        await rendering.Completion;
        Assert.True(DemoGenerator.IsUpToDate(staged));
        DemoGenerator.Generate(new DemoOptions(whole, 512));
        // The whole run uses the default pixel budget and no early request, so equal bytes show
        // that neither changes the picture and that no partial file was served.
        Assert.Equal(File.ReadAllBytes(Path.Combine(whole, "files", plan.Id, last)), served);
        Assert.Equal(Directory.EnumerateFiles(whole, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(whole, f)).Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(staged, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(staged, f)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task The_lobbys_cards_are_made_before_any_other_image()
    {
        var finished = new List<string>();
        using DemoRendering rendering = DemoGenerator.Start(new DemoOptions(Path.Combine(root, "cards"), 512), new Steps(finished));
        await rendering.Completion;

        var plans = DemoProperties.Create(1);
        var cards = plans.Where(p => p.IsPublished).SelectMany(p => new[] { p.Id + "/" + p.CoverName, p.Id + "/" + p.Agent.LogoName }).ToHashSet(StringComparer.Ordinal);
        // Image steps are named as property id, slash, file name. Items without a slash are other
        // steps and would upset the count taken from the front.
        var images = finished.Where(item => item.Contains('/', StringComparison.Ordinal)).ToList();
        // The set drops duplicates, so this confirms that every published property brings two
        // distinct cards, a cover and a logo. Otherwise Take below would cover too few items.
        Assert.Equal(cards.Count, plans.Count(p => p.IsPublished) * 2);
        // Both sides are sorted because the order among the cards is left open; only their place
        // ahead of the other images matters.
        Assert.Equal(cards.Order(StringComparer.Ordinal), images.Take(cards.Count).Order(StringComparer.Ordinal));
        // Guards against an empty check: at least one unpublished property has images, and they
        // come after the cards.
        Assert.Contains(images.Skip(cards.Count), item => plans.Any(p => !p.IsPublished && item.StartsWith(p.Id + "/", StringComparison.Ordinal)));
    }

    /// <summary>The generation's steps in the order they finish (reported one at a time).</summary>
    private sealed class Steps(List<string> finished) : IProgress<DemoProgress>
    {
        public void Report(DemoProgress value) => finished.Add(value.Item);
    }

    [Fact]
    public async Task A_propertys_photosphere_progress_counts_its_own_photospheres_and_ends_when_they_are_all_rendered()
    {
        using DemoRendering rendering = DemoGenerator.Start(new DemoOptions(Path.Combine(root, "progress"), 512) { PixelBudgetBytes = 1 });
        var plans = DemoProperties.Create(1);
        var seen = plans.ToDictionary(p => p.Id, p => rendering.PhotosphereProgress(p.Id));

        foreach (var plan in plans)
        {
            // Points may share an image, so the total counts distinct file names and not points.
            Assert.Equal(plan.Points.Select(p => p.ImageName).Distinct().Count(), seen[plan.Id]?.Total);
        }
        Assert.Null(rendering.PhotosphereProgress("no-such-property"));
        // Followed while it renders: each property's count only rises, and a finished property reads null.
        while (!rendering.Completion.IsCompleted)
        {
            foreach (var plan in plans)
            {
                var now = rendering.PhotosphereProgress(plan.Id);
                // A null in seen means the property had finished, and int.MaxValue stands in for
                // its count. Going from 3 to 2 fails, and so does going from null back to any
                // number.
                Assert.True(now is null || now.Value.Done >= (seen[plan.Id]?.Done ?? int.MaxValue), plan.Id + " went back");
                Assert.True(now is not null || plan.Points.All(p => File.Exists(Path.Combine(root, "progress", "files", plan.Id, p.ImageName))), plan.Id + " ended before its photospheres were on disk");
                seen[plan.Id] = now;
            }
            await Task.Delay(5);
        }
        // The loop also ends when the rendering fails or is cancelled. Awaiting here rethrows that
        // error before the final nulls are checked.
        await rendering.Completion;
        Assert.All(plans, plan => Assert.Null(rendering.PhotosphereProgress(plan.Id)));
    }
}
