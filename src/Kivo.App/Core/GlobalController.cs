using System.Reflection;
using Kivo.App.Analytics;
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Parsing;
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
    private Global Global => Global.Of(Runtime);

    private ConnectivityManager? connectivityManager;

    // The managers, created with the controller (at the start of its creation step, when it knows
    // its application) in this order; the input manager follows at start-up. The onboarding
    // manager (the navigation lessons) comes with them.
    public AnalyticsManager AnalyticsManager { get; private set; } = null!;

    public ContextManager ContextManager { get; private set; } = null!;

    /// <summary>The navigation lessons; a lesson's use reaches the statistics file at once.</summary>
    public Kivo.App.Onboarding.OnboardingManager OnboardingManager { get; private set; } = null!;

    public DownloadManager DownloadManager { get; private set; } = null!;

    public AssetRetrievalManager AssetRetrievalManager { get; private set; } = null!;

    /// <summary>The running retrieval commands with their lock and per-frame pass.</summary>
    public CommandRunner Commands { get; } = new();

    public PropertyParserFloorConnected PropertyParserFloorConnected { get; private set; } = null!;

    public PropertyParserSceneConnected PropertyParserSceneConnected { get; private set; } = null!;

    private RetrieveMetadataCommand retrieveMetadataCommand = null!;

    private void CreateManagers()
    {
        Global global = Global;
        AnalyticsManager = new AnalyticsManager(global);
        ContextManager = new ContextManager(global);
        DownloadManager = new DownloadManager(global);
        AssetRetrievalManager = new AssetRetrievalManager(global);
        PropertyParserFloorConnected = new PropertyParserFloorConnected(global.Paths);
        PropertyParserSceneConnected = new PropertyParserSceneConnected(global.Paths);
        retrieveMetadataCommand = new RetrieveMetadataCommand(global);
        OnboardingManager = new Kivo.App.Onboarding.OnboardingManager(
            () => global.Model.UserStatistics, () => global.Model.UtcNow(), () => global.Model.SaveUserStatistics(), global.Settings.UserOnboardedUI);
    }

    /// <summary>The touch tests and the back key.</summary>
    public Kivo.App.Interaction.InputManager? InputManager { get; private set; }

    /// <summary>The application's camera manager; it registers itself when the global scene makes it.</summary>
    public Kivo.App.Interaction.CameraManager? CameraManager => Global.CameraManager;

    /// <summary>Commands being updated each frame; guarded by the list's own lock.</summary>
    public List<CommandInterface> RunningCommands => Commands.RunningCommands;

    public Queue<CommandInterface> CommandsPendingRemoval => Commands.CommandsPendingRemoval;

    /// <summary>The connectivity manager beside the controller, linked by the global scene.</summary>
    public ConnectivityManager? ConnectivityManager => Component.IsNull(connectivityManager) ? null : connectivityManager;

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

    protected override void Awake()
    {
        CreateManagers();
        Global.Register(this);
        if (!ReferenceEquals(Global.Controller, this))
        {
            // A second controller keeps running unregistered and starts nothing.
            return;
        }
        // Commands find the runtime, the download manager and the running-command list here.
        Global.Retrieval.Attach(DownloadManager, Commands);
        Runtime.Settings.SavingChanged += Global.DiskWrites.SettingsUnsaved;
        Global.DiskWrites.SettingsUnsaved(Runtime.Settings.HasUnsavedChanges);
        Global.ViewerRegistry.UserFocusAnalytics?.Initialize();
        Global.RetrievalAnalytics.Sink = AnalyticsManager.SendRetrievalEvent;
        Contexts.ContextLinks.ConnectViewer(Global);
        // The settings' one-time initialisation of the run (run counter, first-run purge, first
        // connection evaluation) comes before the startup context is entered, which reads them.
        Global.Settings.Initialize();
        Contexts.ContextLinks.ConnectOnboarding(OnboardingManager, Global);
        ContextManager.Initialize();
        Global.SceneDirector.Initialize();
        DownloadManager.Initialize();
        InputManager = new Kivo.App.Interaction.InputManager(Runtime, Back);
        Global.Settings.OptimizePerformance();
        RetrieveRequiredDiskFiles();
    }

    /// <summary>
    /// The back key, or the headset's close button: it first closes an open panel (share, menu); then
    /// in the lobby it quits, anywhere else it asks for the lobby.
    /// </summary>
    private void Back()
    {
        if (CloseTopmostPanel())
        {
            return;
        }
        if (Global.CurrentContextOrStartup() == ContextType.LobbyContext)
        {
            Runtime.RequestQuit();
            return;
        }
        Global.Controller?.ContextManager.Notifications.OnRequestLobbyContext();
    }

    /// <summary>Closes the open panel on top (the share panel above the menu); false when none is open.</summary>
    private bool CloseTopmostPanel()
    {
        if (Global.View?.SharePanel is { } share && share.SceneObject.ActiveInHierarchy)
        {
            share.Close();
            return true;
        }
        if (Global.View?.HomeScreenMenu is { MenuOpen: true } menu)
        {
            menu.HideMenu();
            return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Global.Controller, this))
        {
            return;
        }
        ContextManager.Update();
        // Checked every frame rather than every fixed step: a frame with no fixed step would lose the key.
        InputManager?.CheckBackKey();
        DownloadManager.Update();
        Global.ErrorHandler.Update();
        UpdateRunningCommands();
        CheckCompletedMetadata();
    }

    /// <summary>Updates every ready or running command and drops the finished ones, under the list's lock.</summary>
    public void UpdateRunningCommands() => Commands.UpdateRunningCommands();

    /// <summary>
    /// A completed metadata retrieval is examined once: an out-of-date version restarts the state
    /// machine; the command is then made ready again for the next attempt.
    /// </summary>
    private void CheckCompletedMetadata()
    {
        if (retrieveMetadataCommand.State() != CommandState.COMPLETED)
        {
            return;
        }
        if (Global.Model.ServerMetadata.MinimumVersion is not null && IsOutOfDateVersion())
        {
            ContextManager.RestartStateMachine();
        }
        retrieveMetadataCommand.ReadyCommand();
    }

    public void RegisterRunningCommand(CommandInterface command) => Commands.RegisterRunningCommand(command);

    /// <summary>The floor-connected parser for version-1 documents, the scene-connected one for everything else.</summary>
    public PropertyParser GetDataSpecificParser(PropertyDataType dataType) =>
        dataType == PropertyDataType.FLOOR_CONNECTED ? PropertyParserFloorConnected : PropertyParserSceneConnected;

    /// <summary>Sends the metadata request while no minimum version is known (also while one is still running).</summary>
    public void AttemptMetadataRetrieval()
    {
        if (Global.Model.ServerMetadata.MinimumVersion is null)
        {
            retrieveMetadataCommand.Execute();
        }
    }

    public CommandState MetadataRetrievalState() => retrieveMetadataCommand.State();

    /// <summary>False when the installed version is supported; otherwise raises the fatal out-of-date failure (1800).</summary>
    public bool IsOutOfDateVersion()
    {
        if (Global.Model.ServerMetadata.MinimumVersion is { } minimum && ApplicationIsSupported(minimum))
        {
            return false;
        }
        Global.ErrorHandler.Raise(new Error(ErrorType.OUT_OF_DATE_VERSION_FAILURE, logError: true));
        return true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Global.Controller, this))
        {
            // The viewing record reaches the disk and the download client closes with the run.
            AnalyticsManager.Shutdown();
            DownloadManager.Dispose();
            Global.Retrieval.Detach();
            Runtime.Settings.SavingChanged -= Global.DiskWrites.SettingsUnsaved;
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
            Global.Settings.EnsureIPRetrieved();
        }
    }

    private void OnConnectionStateChanged(ConnectionState state) => NotifyConnectivityStateChange();

    /// <summary>Deletes the properties folder with everything under it and zeroes the cached-property count.</summary>
    public void PurgeAllCachedPropertyData() => PurgeCachedPropertyFolder(Global);

    /// <summary>The purge itself, for the settings' first run when no controller exists (tools, tests).</summary>
    internal static void PurgeCachedPropertyFolder(Global global)
    {
        string properties = global.Paths.RootFolders.Properties;
        if (!Directory.Exists(properties))
        {
            return;
        }
        Directory.Delete(properties, recursive: true);
        global.Settings.CachedPropertyCount = 0;
        global.Runtime.Log.Info("Purged the cached property data.");
        // A property being toured keeps its document.
        if (global.Model.PropertyFeed.IsViewingPhotosphereProperty())
        {
            global.Model.PropertyFeed.RestoreCurrentDocumentIfRemoved();
        }
    }

    /// <summary>
    /// Checks that the data folder can be read and written (the desktop's storage permission) and
    /// logs the answer. No code path calls it; it can be bound to a control.
    /// </summary>
    public void RequestAndroidReadWritePermissions()
    {
        bool granted;
        string probe = Path.Join(Runtime.Folders.PersistentDataPath, ".storage-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "ok");
            granted = File.ReadAllText(probe) == "ok";
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            granted = false;
        }
        Runtime.Log.Info("Storage permissions granted: " + (granted ? "True" : "False"));
    }

    /// <summary>Installs the headset's device parameters where the VR layer looks for them. It can be bound to a control.</summary>
    public bool InjectNestoParameters() => Kivo.App.Shell.OrvexNestoParametersInjector.Inject(Runtime.Folders, Runtime.Log);

    /// <summary>True when <paramref name="minimumVersion"/> is not above the installed version.</summary>
    public bool ApplicationIsSupported(Version minimumVersion) =>
        TryParseVersion(Global.ApplicationVersion, out Version? installed) && minimumVersion <= installed;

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

    private void RetrieveRequiredDiskFiles()
    {
        Global.Model.PropertyFeed.AttemptToLoadAlternativeDataPropertiesList();
        Global.Model.PropertyFeed.AttemptToLoadCachedPropertiesAndPlaylists();
        Global.Model.LoadUserStatistics();
    }

    internal static string DefaultApplicationVersion()
    {
        Version? v = Assembly.GetExecutingAssembly().GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{v.Build}";
    }
}
