using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Tests.Cache;

namespace Kivo.App.Tests.Core;

/// <summary>
/// Two applications, each over its own temporary data folder, running side by side in this
/// process: what one stores, raises or views, the other never sees.
/// </summary>
public sealed class TwoApplicationsTests
{
    [Fact]
    public void Two_applications_in_one_process_share_no_settings_cached_properties_errors_or_current_property()
    {
        using var first = AppHarness.Start();
        using var second = AppHarness.Start();
        Global a = first.App;
        Global b = second.App;
        Assert.NotSame(a, b);
        Assert.NotEqual(a.Paths.Root, b.Paths.Root);

        // Settings: each counted its own first run; a view counted in one is not in the other.
        Assert.Equal(1, a.Settings.ApplicationRunCount);
        Assert.Equal(1, b.Settings.ApplicationRunCount);
        a.Settings.IncrementPropertyViewCount();
        Assert.Equal(1, a.Settings.PropertyViewCount);
        Assert.Equal(0, b.Settings.PropertyViewCount);

        // Cached properties: a list written in the first's data folder is read by the first only.
        Directory.CreateDirectory(a.Paths.RootFolders.Properties);
        File.WriteAllText(a.Paths.CachedPropertiesFile, CacheTestFolder.CachedList(("only-in-a", a.Endpoints.PropertyDataPrefixV2 + "only-in-a")));
        a.Model.PropertyFeed.AttemptToLoadCachedPropertiesAndPlaylists();
        b.Model.PropertyFeed.AttemptToLoadCachedPropertiesAndPlaylists();
        Assert.Contains(a.Model.PropertyFeed.CachedUrls.List, url => url.Id == "only-in-a");
        Assert.DoesNotContain(b.Model.PropertyFeed.CachedUrls.List, url => url.Id == "only-in-a");
        Assert.False(File.Exists(b.Paths.CachedPropertiesFile) && File.ReadAllText(b.Paths.CachedPropertiesFile).Contains("only-in-a", StringComparison.Ordinal));

        // Errors: a fatal error of the first stays in the first's queue.
        a.ErrorHandler.Raise(new Error(ErrorType.OUT_OF_DATE_VERSION_FAILURE, logError: false));
        Assert.Equal(ErrorType.OUT_OF_DATE_VERSION_FAILURE, a.ErrorHandler.PeekTopError());
        Assert.DoesNotContain(b.ErrorHandler.Errors, e => e.ErrorType == ErrorType.OUT_OF_DATE_VERSION_FAILURE);

        // Current property: the first views a property, the second has none.
        var viewed = new Property();
        Assert.True(viewed.Setup(a.Paths, "viewed-in-a", isCommercial: false, a.Endpoints.PropertyDataPrefixV2 + "viewed-in-a"));
        a.Model.PropertyFeed.Properties[0] = viewed;
        Assert.Same(viewed, a.Model.PropertyFeed.Current);
        Assert.Null(b.Model.PropertyFeed.Current);
        Assert.False(Directory.Exists(Path.Join(b.Paths.RootFolders.Properties, "viewed-in-a")));

        // Both keep running their own frames, interleaved, and neither takes the other's state.
        for (int i = 0; i < 30; i++)
        {
            first.Step();
            second.Step();
        }
        Assert.Equal(ErrorType.OUT_OF_DATE_VERSION_FAILURE, a.ErrorHandler.PeekTopError());
        Assert.DoesNotContain(b.ErrorHandler.Errors, e => e.ErrorType == ErrorType.OUT_OF_DATE_VERSION_FAILURE);
        Assert.Same(a, Global.Of(first.Runtime));
        Assert.Same(b, Global.Of(second.Runtime));
        Assert.NotSame(a.Controller, b.Controller);
        Assert.Same(a.Controller!.DownloadManager, a.Retrieval.DownloadManager);
        Assert.Same(b.Controller!.DownloadManager, b.Retrieval.DownloadManager);
    }

    [Fact]
    public async Task Two_applications_run_on_two_threads_at_once_each_with_its_own_data_folder()
    {
        async Task<(int Runs, string Root, int Views)> RunOne(int views) => await Task.Run(() =>
        {
            using var run = AppHarness.Start();
            for (int i = 0; i < views; i++)
            {
                run.App.Settings.IncrementPropertyViewCount();
                run.Step();
            }
            return (run.App.Settings.ApplicationRunCount, run.App.Paths.Root, run.App.Settings.PropertyViewCount);
        });

        (int Runs, string Root, int Views)[] results = await Task.WhenAll(RunOne(3), RunOne(7));
        Assert.Equal(1, results[0].Runs);
        Assert.Equal(1, results[1].Runs);
        Assert.NotEqual(results[0].Root, results[1].Root);
        Assert.Equal(3, results[0].Views);
        Assert.Equal(7, results[1].Views);
    }
}
