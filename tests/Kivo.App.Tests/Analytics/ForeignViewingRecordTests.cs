/*
 * Plants a well-formed JSON file that names another kind of record where the accumulator keeps its
 * unsent viewing, then checks that loading it queues one error, reports no viewing and deletes the
 * file.
 */
using Kivo.App.Analytics;
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Analytics;

/// <summary>Raises into the process-wide error queue, so runs apart from other tests.</summary>
[Collection("Global state")]
public sealed class ForeignViewingRecordTests : IDisposable
{
    private readonly string dataRoot = Path.Join(Path.GetTempPath(), "kivo-analytics-" + Guid.NewGuid().ToString("N"));

    private IDisposable? rootScope;

    public void Dispose()
    {
        rootScope?.Dispose();
        if (Directory.Exists(dataRoot))
        {
            Directory.Delete(dataRoot, recursive: true);
        }
    }

    /// <summary>
    /// Unlike text that is not JSON, which is dropped without an event, a readable record of the
    /// wrong kind counts as an error.
    /// </summary>
    [Fact]
    public async Task A_file_holding_a_foreign_record_raises_1100_and_is_deleted()
    {
        rootScope ??= TestApp.Scope(dataRoot);
        var manager = new AnalyticsManager(TestApp.Current);
        var sent = new List<AnalyticsEvent>();
        manager.EventRaised += (e, _) => sent.Add(e);
        string path = manager.Accumulator.File.Path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The Viewing part looks plausible on purpose: the name in Record alone must be enough to
        // refuse it.
        await File.WriteAllTextAsync(path, "{\"Record\":\"UserStatistics\",\"Viewing\":{\"PropertyID\":\"p1\"}}");

        manager.Accumulator.SendAnyPendingPropertyViewingEvents();
        // Waits for the file work first, so that the error is already on its way when the frames
        // below start running.
        await manager.Accumulator.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        // The failure is raised on the main thread: frames of the application run it.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            TestApp.Current.Runtime.Tick(1f / 60f);
            return TestApp.Current.ErrorHandler.PeekTopError() != ErrorType.NONE;
        }, TimeSpan.FromSeconds(10)));

        Assert.Equal(ErrorType.ANALYTICS_ERROR_LOADING_UNSENT_PROPERTY, TestApp.Current.ErrorHandler.PeekTopError());
        // One bad file must queue one error, not one for each frame run above.
        Assert.Single(TestApp.Current.ErrorHandler.QueuedErrorLog);
        Assert.Empty(sent);
        Assert.False(File.Exists(path));
    }
}
