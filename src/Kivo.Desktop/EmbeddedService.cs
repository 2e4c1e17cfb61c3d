using Kivo.DemoContent;
using Kivo.PropertyService;
using Kivo.PropertyService.Content;

namespace Kivo.Desktop;

/// <summary>
/// The default run's own property service: when the demo content is missing or out of date, the
/// documents are generated into the data folder, the service is started in-process on a loopback
/// port over them, and the images render behind it, the lobby's first (progress reported as it goes). Runs off the main thread; the caller hears back through
/// the callbacks, which it marshals itself.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    public const string ContentFolderName = "demo-content";

    /// <summary>Photosphere pixels rendered at once on a first start, so the start stays small beside the application.</summary>
    public const long FIRST_START_PIXEL_BUDGET_BYTES = 64L * 1024 * 1024;

    private readonly CancellationTokenSource stop = new();
    private PropertyServiceHost? host;
    private DemoRendering? rendering;
    private Task? running;

    public EmbeddedService(string dataPath, int port, int demoSize)
    {
        ContentRoot = Path.Join(dataPath, ContentFolderName);
        Port = port;
        DemoSize = demoSize;
    }

    public string ContentRoot { get; }

    public int Port { get; }

    public int DemoSize { get; }

    /// <summary>"checking", "generating", "starting", "listening" or "failed".</summary>
    public string Status { get; private set; } = "checking";

    /// <summary>Images rendered and to render, while a first start renders them behind the service; null otherwise.</summary>
    /// <summary>True when this start renders demo images behind the service.</summary>
    public bool RendersImages => rendering is not null;

    public (int Done, int Total)? DemoImages => rendering is { } r && !r.Completion.IsCompleted ? (r.Done, r.Total) : null;

    /// <summary>The property's photospheres rendered and in all while a first start renders them; null otherwise.</summary>
    public (int Done, int Total)? PhotosphereProgress(string propertyId) =>
        rendering is { } r && !r.Completion.IsCompleted ? r.PhotosphereProgress(propertyId) : null;

    /// <summary>The service's base URL once it listens.</summary>
    public string? BaseUrl => host?.BaseUrl;

    /// <summary>Generates what is missing, then starts the service.</summary>
    /// <param name="report">A line for the user (progress, the address, a failure).</param>
    /// <param name="started">The service listens at this base URL.</param>
    /// <param name="failed">The service could not start; the line says why.</param>
    /// <param name="rendered">The images rendered behind the service are all made (or failed), after their last line was reported.</param>
    public void Start(Action<string> report, Action<string> started, Action<string> failed, Action? rendered = null)
    {
        running = Task.Run(async () =>
        {
            try
            {
                IPendingContent? pending = null;
                if (!DemoGenerator.IsUpToDate(ContentRoot))
                {
                    // The service starts once the documents exist; what the lobby shows renders first,
                    // the photospheres behind it (the property asked for first), and an image asked
                    // for before it exists is rendered next and waited for.
                    Status = "generating";
                    report($"Generating the demo properties into {ContentRoot} ...");
                    rendering = DemoGenerator.Start(
                        new DemoOptions(ContentRoot, Size: DemoSize) { PixelBudgetBytes = FIRST_START_PIXEL_BUDGET_BYTES },
                        new TenthsProgress(report), stop.Token);
                    pending = new PendingDemoContent(rendering);
                    _ = rendering.Completion.ContinueWith(
                        done =>
                        {
                            report(done.IsCompletedSuccessfully ? "Demo properties ready." : "The demo images could not all be made: " + done.Exception?.GetBaseException().Message);
                            rendered?.Invoke();
                        },
                        CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                }
                Status = "starting";
                host = await PropertyServiceHost.StartAsync(
                    new PropertyServiceOptions { ContentRoot = ContentRoot, Port = Port, PendingContent = pending },
                    stop.Token).ConfigureAwait(false);
                Status = "listening";
                started(host.BaseUrl);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (IOException portTaken) when (portTaken.Message.Contains("already in use", StringComparison.Ordinal))
            {
                Status = "failed";
                failed(portTaken.Message + " Start Kivo with --port N (or --service URL).");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Status = "failed";
                failed("The demo service could not start: " + ex.Message);
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        if (running is not null)
        {
            try
            {
                await running.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        if (host is not null)
        {
            await host.DisposeAsync().ConfigureAwait(false);
        }
        rendering?.Dispose();
        stop.Dispose();
    }

    /// <summary>One line per tenth of the work keeps the label readable; reports come from the generator's threads.</summary>
    private sealed class TenthsProgress : IProgress<DemoProgress>
    {
        private readonly Action<string> report;
        private readonly object gate = new();
        private int lastTenth = -1;

        public TenthsProgress(Action<string> report) => this.report = report;

        public void Report(DemoProgress value)
        {
            int percent = value.Total <= 0 ? 100 : (int)(100L * value.Done / value.Total);
            lock (gate)
            {
                if (percent / 10 <= lastTenth)
                {
                    return;
                }
                lastTenth = percent / 10;
            }
            report($"Demo properties: {percent}% ({value.Done}/{value.Total})");
        }
    }
}
