using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Navigation;
using Kivo.App.Net;
using Kivo.App.Storage;
using Kivo.App.Viewer;
using Kivo.Engine.Runtime;

namespace Kivo.App.Core;

/// <summary>
/// The application of one engine runtime: the one model, view and controller, the scene director
/// and bundler, and the application-wide services every part reaches through it. The runtime owns
/// it (<see cref="Of"/> finds it among the runtime's services), so two runtimes in one process are
/// two applications that share nothing.
/// </summary>
public sealed class Global
{
    private Global(EngineRuntime runtime)
    {
        Runtime = runtime;
        Clock = new RuntimeClock(runtime);
        Paths = new FilePaths(runtime.Folders.PersistentDataPath, runtime.Log);
        DiskWrites = new DiskWriteStatus(runtime.Log);
        Origins = new PropertyOrigin(Paths, DiskWrites);
        ErrorHandler = new ErrorHandler(this);
        Endpoints = new ServiceEndpoints();
        RelativeUrls = new ServiceRelativeUrls(Endpoints);
        CacheUsage = new CacheUsage(Paths, DiskWrites, runtime.Log);
        Maintenance = new CacheMaintenance(this);
        Settings = new ApplicationSettings(this);
        Retrieval = new RetrievalServices(runtime);
        ViewerRegistry = new ViewerRegistry(this);
        Assets = new AssetHost(
            runtime.Dispatcher.Post,
            message => ReportToLogger(this, message, error: true),
            () => ErrorHandler.Raise(new Error(ErrorType.ASSET_DISK_LOAD_FAILURE, logError: true)));
        SceneDirector = new SceneDirector(this);
        SceneBundler = new SceneBundler();
        Model = new GlobalModel(this);
    }

    /// <summary>The engine this application runs in.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The application's one clock: wall time as the runtime's real-time source tells it.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The data folder's tree.</summary>
    public FilePaths Paths { get; }

    /// <summary>Whether the data folder takes writes.</summary>
    public DiskWriteStatus DiskWrites { get; }

    /// <summary>Which service each cached property belongs to.</summary>
    public PropertyOrigin Origins { get; }

    public ErrorHandler ErrorHandler { get; }

    public ServiceEndpoints Endpoints { get; }

    /// <summary>The stored form of addresses on the configured service.</summary>
    public ServiceRelativeUrls RelativeUrls { get; }

    /// <summary>What each cached property takes on disk and when it was last toured.</summary>
    public CacheUsage CacheUsage { get; }

    /// <summary>Keeps the cache to the deployment's size limit.</summary>
    public CacheMaintenance Maintenance { get; }

    public ApplicationSettings Settings { get; }

    /// <summary>The download manager and running commands the retrieval code works with.</summary>
    public RetrievalServices Retrieval { get; }

    public ViewerRegistry ViewerRegistry { get; }

    /// <summary>What image loads need of this application: its main thread, its invisible errors.</summary>
    public AssetHost Assets { get; }

    /// <summary>The analytics events of the retrieval and cache code; the analytics manager connects its sink.</summary>
    public RetrievalAnalytics RetrievalAnalytics { get; } = new();

    /// <summary>How the host opens a URL in the system's browser or mail client; null when it opens none.</summary>
    public Action<string>? OpenUrl { get; set; }

    /// <summary>The version of this build, as the platform reports it for the installed application.</summary>
    public string ApplicationVersion { get; set; } = GlobalController.DefaultApplicationVersion();

    public SceneDirector SceneDirector { get; }

    public SceneBundler SceneBundler { get; }

    public GlobalModel Model { get; }

    public GlobalView? View { get; private set; }

    public GlobalController? Controller { get; private set; }

    /// <summary>The application of <paramref name="runtime"/>, made on first use and kept by the runtime.</summary>
    public static Global Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.TryGet(out Global? existing))
        {
            return existing!;
        }
        var global = new Global(runtime);
        runtime.Services.Set(global);
        return global;
    }

    public void Register(GlobalView view)
    {
        if (View is not null)
        {
            Runtime.Log.Error("A GlobalView has already been registered");
            return;
        }
        View = view;
    }

    public void Register(GlobalController controller)
    {
        if (Controller is not null)
        {
            Runtime.Log.Error("A GlobalController has already been registered");
            return;
        }
        Controller = controller;
    }

    private static void ReportToLogger(Global global, string message, bool error)
    {
        if (global.View?.Logger is not { } logger)
        {
            global.Runtime.Log.Warning(message);
        }
        else if (error)
        {
            logger.InvisibleError(message);
        }
        else
        {
            logger.InvisibleMessage(message);
        }
    }

    /// <summary>The scan-selection settings of the property interface's settings component; the defaults without one.</summary>
    public ScanSelectionSettings? ScanSelection() =>
        View?.HorizontalConnectionScanSelectionSettings is { IsDestroyed: false } settings ? settings.Values : ScanSelectionSettings.Default;

    /// <summary>Restarts the state machine; a property that gets no navigation graph asks for it.</summary>
    public void RestartStateMachine() => Controller?.ContextManager.RestartStateMachine();

    /// <summary>The scene names of a context type's grouping.</summary>
    public IReadOnlyList<string> SceneList(ContextType contextType) => SceneBundler.GetScenes(contextType);

    /// <summary>Every scene name a build must contain: each concrete context's grouping, in context order.</summary>
    public IReadOnlySet<string> AllRequiredScenes()
    {
        var scenes = new SortedSet<string>(StringComparer.Ordinal);
        foreach (ContextType type in ContextManager.ConcreteContexts)
        {
            foreach (string name in SceneList(type))
            {
                if (name.Length > 1)
                {
                    scenes.Add(name);
                }
            }
        }
        return scenes;
    }

    /// <summary>
    /// Whether failures now are worth logging: the connectivity manager's answer, or true when no
    /// manager runs (a tool fetching on purpose is online until a request says otherwise).
    /// </summary>
    public bool UsableConnection() => Controller?.ConnectivityManager?.HasUsableConnection() ?? true;

    /// <summary>The current context, or the startup context before the controller exists.</summary>
    public ContextType CurrentContextOrStartup() => Controller?.ContextManager.CurrentContext ?? ContextType.StartupContext;
}
