using Kivo.App.Cache;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.App.Net;

/// <summary>
/// What the retrieval commands work with: the engine runtime (frame clock, dispatcher, HTTP client),
/// the download manager and the running-command list. One per application: the root controller
/// attaches its own at start; headless tools attach theirs. This is the one way to the download
/// manager.
/// </summary>
public sealed class RetrievalServices
{
    public RetrievalServices(EngineRuntime runtime) => Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    public EngineRuntime Runtime { get; }

    public DownloadManager? DownloadManager { get; private set; }

    public CommandRunner Commands { get; private set; } = new();

    public void Attach(DownloadManager downloadManager, CommandRunner commands)
    {
        DownloadManager = downloadManager ?? throw new ArgumentNullException(nameof(downloadManager));
        Commands = commands ?? throw new ArgumentNullException(nameof(commands));
    }

    /// <summary>Forgets the attached download manager and commands (the owner was destroyed).</summary>
    public void Detach()
    {
        DownloadManager = null;
        Commands = new CommandRunner();
    }

    /// <summary>The frame clock: engine seconds at the start of the current frame.</summary>
    internal float Now => (float)Runtime.Time.Time;

    internal HttpRequestClient Http => NetServices.RequestClient(Runtime);

    /// <summary>Settings of every document request: GET, 10 s, a capped body, the image client's User-Agent.</summary>
    internal static HttpRequestSettings DocumentRequest { get; } = new()
    {
        Timeout = TimeSpan.FromSeconds(10),
        MaxRedirects = 5,
        MaxResponseBytes = HttpRequestSettings.DefaultMaxResponseBytes,
        Headers = [new("User-Agent", WebUtils.WEB_CLIENT_HEADER), new("Accept", "application/json")],
    };
}
