using Kivo.DemoContent;
using Kivo.PropertyService;

namespace Kivo.Desktop;

/// <summary>
/// The default run's own property service: the demo content is generated into the data folder when
/// it is missing or out of date (progress reported as it goes), then the service is started
/// in-process on a loopback port over it. Runs off the main thread; the caller hears back through
/// the callbacks, which it marshals itself.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    public const string ContentFolderName = "demo-content";

    private readonly CancellationTokenSource stop = new();
    private PropertyServiceHost? host;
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

    /// <summary>The service's base URL once it listens.</summary>
    public string? BaseUrl => host?.BaseUrl;

    /// <summary>Generates what is missing, then starts the service.</summary>
    /// <param name="report">A line for the user (progress, the address, a failure).</param>
    /// <param name="started">The service listens at this base URL.</param>
    /// <param name="failed">The service could not start; the line says why.</param>
    public void Start(Action<string> report, Action<string> started, Action<string> failed)
    {
        running = Task.Run(async () =>
        {
            try
            {
                if (!DemoGenerator.IsUpToDate(ContentRoot))
                {
                    Status = "generating";
                    report($"Generating the demo properties into {ContentRoot} ...");
                    DemoGenerator.Generate(new DemoOptions(ContentRoot, Size: DemoSize), new TenthsProgress(report), stop.Token);
                    report("Demo properties ready.");
                }
                Status = "starting";
                host = await PropertyServiceHost.StartAsync(
                    new PropertyServiceOptions { ContentRoot = ContentRoot, Port = Port },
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
