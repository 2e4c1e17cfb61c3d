using Kivo.App.Cache;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.App.Net;

/// <summary>
/// What the retrieval commands work with: the engine runtime (frame clock, dispatcher, HTTP client),
/// the download manager and the running-command list. The root controller attaches its own at
/// start; headless tools and tests attach theirs.
/// </summary>
public static class RetrievalServices
{
    public static EngineRuntime? Runtime { get; private set; }

    public static DownloadManager? DownloadManager { get; private set; }

    public static CommandRunner Commands { get; private set; } = new();

    public static void Attach(EngineRuntime runtime, DownloadManager downloadManager, CommandRunner commands)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        DownloadManager = downloadManager ?? throw new ArgumentNullException(nameof(downloadManager));
        Commands = commands ?? throw new ArgumentNullException(nameof(commands));
    }

    public static void Reset()
    {
        Runtime = null;
        DownloadManager = null;
        Commands = new CommandRunner();
    }

    /// <summary>The frame clock: engine seconds at the start of the current frame.</summary>
    internal static float Now => (float)(Runtime?.Time.Time ?? 0);

    internal static HttpRequestClient Http =>
        NetServices.RequestClient(Runtime ?? throw new InvalidOperationException("No engine runtime is attached for retrieval."));

    /// <summary>Settings of every document request: GET, 10 s, a capped body, the image client's User-Agent.</summary>
    internal static HttpRequestSettings DocumentRequest { get; } = new()
    {
        Timeout = TimeSpan.FromSeconds(10),
        MaxRedirects = 5,
        MaxResponseBytes = HttpRequestSettings.DefaultMaxResponseBytes,
        Headers = [new("User-Agent", WebUtils.WEB_CLIENT_HEADER), new("Accept", "application/json")],
    };
}
