using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.Engine.Scenes;

namespace Kivo.App.Net;

/// <summary>
/// The retrieval steps of the main loop for a host that runs without the root controller (the fetch
/// tool, tests): each frame the download manager, the error handler, then the running commands.
/// </summary>
public sealed class RetrievalLoop : Component
{
    private Global Global => Global.Of(Runtime);

    public DownloadManager? DownloadManager { get; set; }

    public CommandRunner? Commands { get; set; }

    protected override void Update()
    {
        DownloadManager?.Update();
        Global.ErrorHandler.Update();
        Commands?.UpdateRunningCommands();
    }
}
