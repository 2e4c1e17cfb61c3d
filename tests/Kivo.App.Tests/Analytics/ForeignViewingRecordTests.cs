using Kivo.App.Analytics;
using Kivo.App.Cache;
using Kivo.App.Errors;

namespace Kivo.App.Tests.Analytics;

/// <summary>Raises into the process-wide error queue, so runs apart from other tests.</summary>
[Collection("Global state")]
public sealed class ForeignViewingRecordTests : IDisposable
{
    private readonly string dataRoot = Path.Join(Path.GetTempPath(), "kivo-analytics-" + Guid.NewGuid().ToString("N"));

    public ForeignViewingRecordTests() => ErrorHandler.Reset();

    private IDisposable? rootScope;

    public void Dispose()
    {
        rootScope?.Dispose();
        ErrorHandler.Reset();
        if (Directory.Exists(dataRoot))
        {
            Directory.Delete(dataRoot, recursive: true);
        }
    }

    [Fact]
    public async Task A_file_holding_a_foreign_record_raises_1100_and_is_deleted()
    {
        var manager = new AnalyticsManager();
        var sent = new List<AnalyticsEvent>();
        manager.EventRaised += (e, _) => sent.Add(e);
        rootScope ??= FilePaths.UseRootInThisContext(dataRoot);
        string path = manager.Accumulator.File.Path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await File.WriteAllTextAsync(path, "{\"Record\":\"UserStatistics\",\"Viewing\":{\"PropertyID\":\"p1\"}}");

        manager.Accumulator.SendAnyPendingPropertyViewingEvents();
        await manager.Accumulator.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorType.ANALYTICS_ERROR_LOADING_UNSENT_PROPERTY, ErrorHandler.PeekTopError());
        Assert.Single(ErrorHandler.QueuedErrorLog);
        Assert.Empty(sent);
        Assert.False(File.Exists(path));
    }
}
