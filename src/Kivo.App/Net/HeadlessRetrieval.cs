using Kivo.App.Cache;
using Kivo.App.Core;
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
        Global = Global.Of(runtime);
        DownloadManager = new DownloadManager(Global);
        DownloadManager.Initialize();
        DownloadManager.ShouldMeasureStatistics = () => true;
        AssetRetrievalManager = new AssetRetrievalManager(Global);
        Global.Retrieval.Attach(DownloadManager, Commands);
        if (!runtime.SceneRegistry.Contains(SceneName))
        {
            runtime.SceneRegistry.Register(SceneName, scene =>
            {
                var loop = scene.CreateObject("RetrievalLoop").AddComponent<RetrievalLoop>();
                loop.DownloadManager = DownloadManager;
                loop.Commands = Commands;
            });
        }
        runtime.Scenes.LoadScene(SceneName);
    }

    public EngineRuntime Runtime { get; }

    public DownloadManager DownloadManager { get; }

    public CommandRunner Commands { get; } = new();

    public AssetRetrievalManager AssetRetrievalManager { get; }

    /// <summary>The application of the runtime, whose retrieval services this attaches to.</summary>
    public Global Global { get; }

    public void Dispose()
    {
        DownloadManager.Dispose();
        Global.Retrieval.Detach();
    }
}
