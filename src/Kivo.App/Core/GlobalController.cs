using System.Reflection;
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Core;

/// <summary>
/// The root controller: owns the long-lived managers and drives the application once per frame.
/// Its object lives in the global scene, which every grouping includes, so it is never unloaded.
/// </summary>
public sealed class GlobalController : Component
{
    private ConnectivityManager? connectivityManager;

    // The managers, created with the controller in this order. The analytics, download, asset
    // retrieval, input and onboarding managers, the running-command list, the two property parsers
    // and the metadata command join here as they are built, one field each.
    public Kivo.App.Analytics.AnalyticsManager AnalyticsManager { get; } = new();

    public ContextManager ContextManager { get; } = new();

    public DownloadManager DownloadManager { get; } = new();

    public AssetRetrievalManager AssetRetrievalManager { get; } = new();

    /// <summary>The retrieval commands being updated each frame, with the list's own lock.</summary>
    public CommandRunner Commands { get; } = new();

    public List<CommandInterface> RunningCommands => Commands.RunningCommands;

    private readonly RetrieveMetadataCommand retrieveMetadataCommand = new();

    /// <summary>The connectivity manager beside the controller, linked by the global scene.</summary>
    public ConnectivityManager? ConnectivityManager
    {
        get => Component.IsNull(connectivityManager) ? null : connectivityManager;
        // Linked in the scene data only.
        set { }
    }

    /// <summary>Links the connectivity manager; the global scene's builder does this before the controller wakes.</summary>
    public void LinkConnectivityManager(ConnectivityManager? manager)
    {
        if (connectivityManager is not null)
        {
            connectivityManager.ConnectionStateChanged -= OnConnectionStateChanged;
        }
        connectivityManager = manager;
        if (manager is not null)
        {
            manager.ConnectionStateChanged += OnConnectionStateChanged;
        }
    }

    /// <summary>The version of this build, as the platform reports it for the installed application.</summary>
    public static string ApplicationVersion { get; set; } = DefaultApplicationVersion();

    public Kivo.App.Model.Parsing.PropertyParserSceneConnected PropertyParserSceneConnected { get; } = new();

    public Kivo.App.Model.Parsing.PropertyParserFloorConnected PropertyParserFloorConnected { get; } = new();

    protected override void Awake()
    {
        Global.Register(this);
        if (!ReferenceEquals(Global.Controller, this))
        {
            // A second controller keeps running unregistered and starts nothing.
            return;
        }
        // The commands reach the managers through the retrieval services from the first entry on.
        RetrievalServices.Attach(Runtime, DownloadManager, Commands);
        ContextManager.Initialize();
        // The settings' one-time initialisation (run counter, first-run purge, first evaluation)
        // happens on their first use, which is here at the latest.
        ApplicationSettings.EnsureInitialized();
        Global.SceneDirector.Initialize();
        DownloadManager.Initialize(Runtime);
        ApplicationSettings.OptimizePerformance();
        RetrieveRequiredDiskFiles();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Global.Controller, this))
        {
            return;
        }
        ContextManager.Update();
        DownloadManager.Update();
        ErrorHandler.Update();
        Commands.UpdateRunningCommands();
        if (retrieveMetadataCommand.State() == CommandState.COMPLETED)
        {
            if (Global.Model.ServerMetadata.MinimumVersion is not null && IsOutOfDateVersion())
            {
                ContextManager.RestartStateMachine();
            }
            // Each completed retrieval is examined once.
            retrieveMetadataCommand.ReadyCommand();
        }
    }

    public void RegisterRunningCommand(CommandInterface command) => Commands.RegisterRunningCommand(command);

    /// <summary>Asks the service for its metadata while no minimum version is known.</summary>
    public void AttemptMetadataRetrieval()
    {
        if (Global.Model.ServerMetadata.MinimumVersion is null)
        {
            retrieveMetadataCommand.Execute();
        }
    }

    public CommandState MetadataRetrievalState() => retrieveMetadataCommand.State();

    /// <summary>True, with 1800 raised, when the service's minimum version is above this build's.</summary>
    public bool IsOutOfDateVersion()
    {
        Version? minimum = Global.Model.ServerMetadata.MinimumVersion;
        if (minimum is null || ApplicationIsSupported(minimum))
        {
            return false;
        }
        ErrorHandler.Raise(new Error(ErrorType.OUT_OF_DATE_VERSION_FAILURE, logError: true));
        return true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Global.Controller, this))
        {
            AnalyticsManager.Shutdown();
            DownloadManager.Dispose();
            RetrievalServices.Reset();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!ReferenceEquals(Global.Controller, this))
        {
            return;
        }
        if (hasFocus)
        {
            ContextManager.AppResumed();
        }
        else
        {
            ContextManager.AppPaused();
        }
    }

    /// <summary>Called when the connection state changes: a usable connection makes sure the public address is known.</summary>
    public void NotifyConnectivityStateChange()
    {
        if (ConnectivityManager?.CurrentConnectionState is ConnectionState.SLOW or ConnectionState.FAST)
        {
            ApplicationSettings.EnsureIPRetrieved();
        }
    }

    private void OnConnectionStateChanged(ConnectionState state) => NotifyConnectivityStateChange();

    /// <summary>Deletes the properties folder with everything under it and zeroes the cached-property count.</summary>
    public void PurgeAllCachedPropertyData()
    {
        string properties = FilePaths.RootFolders.Properties;
        if (!Directory.Exists(properties))
        {
            return;
        }
        Directory.Delete(properties, recursive: true);
        ApplicationSettings.CachedPropertyCount = 0;
        EngineLog.Info("Purged the cached property data.");
    }

    /// <summary>True when <paramref name="minimumVersion"/> is not above the installed version.</summary>
    public bool ApplicationIsSupported(Version minimumVersion) =>
        TryParseVersion(ApplicationVersion, out Version? installed) && minimumVersion <= installed;

    /// <summary>Two to four dot-separated numbers; an absent field counts lower than any present one.</summary>
    public static bool TryParseVersion(string text, out Version? version)
    {
        version = null;
        string[] parts = text.Trim().Split('.');
        if (parts.Length is < 2 or > 4 || !Version.TryParse(text.Trim(), out Version? parsed))
        {
            return false;
        }
        version = parsed;
        return true;
    }

    private static void RetrieveRequiredDiskFiles()
    {
        PropertyFeed feed = Global.Model.PropertyFeed;
        feed.AttemptToLoadAlternativeDataPropertiesList();
        feed.AttemptToLoadCachedPropertiesAndPlaylists();
        // The user statistics are read from disk here once the model can load them.
    }

    private static string DefaultApplicationVersion()
    {
        Version? v = Assembly.GetExecutingAssembly().GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{v.Build}";
    }
}
