using Kivo.App.Cache;
using Kivo.Engine.Runtime;

namespace Kivo.App.Net;

/// <summary>
/// The retrieval machinery the application uses (download manager, running commands, asset
/// retrieval), set up in an engine runtime without the root controller, and driven by a
/// <see cref="RetrievalLoop"/> in its own scene. Used by the fetch tool and by tests.
/// </summary>
public sealed class HeadlessRetrieval : IDisposable
{
    public const string SceneName = "Retrieval";

    public HeadlessRetrieval(EngineRuntime runtime)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        DownloadManager = new DownloadManager();
        DownloadManager.Initialize(runtime);
        DownloadManager.ShouldMeasureStatistics = () => true;
        RetrievalServices.Attach(runtime, DownloadManager, Commands);
        if (!runtime.SceneRegistry.Contains(SceneName))
        {
            runtime.SceneRegistry.Register(SceneName, scene =>
            {
                var loop = scene.CreateObject("RetrievalLoop").AddComponent<RetrievalLoop>();
                loop.DownloadManager = RetrievalServices.DownloadManager;
                loop.Commands = RetrievalServices.Commands;
            });
        }
        runtime.Scenes.LoadScene(SceneName);
    }

    public EngineRuntime Runtime { get; }

    public DownloadManager DownloadManager { get; }

    public CommandRunner Commands { get; } = new();

    public AssetRetrievalManager AssetRetrievalManager { get; } = new();

    public void Dispose()
    {
        DownloadManager.Dispose();
        RetrievalServices.Reset();
    }
}
