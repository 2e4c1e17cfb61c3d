using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.Engine.Platform;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;
using Kivo.Engine.XR;

namespace Kivo.App.Core;

/// <summary>
/// Everything the application knows about itself and its installation: fixed names, paths and
/// texts by theme; counters and flags kept in the settings store across runs; the connectivity
/// state; the start-up quality settings. Its one-time initialisation (run counter, first-run
/// purge, first connection evaluation) runs on the first use of any persistent member.
/// </summary>
public static class ApplicationSettings
{
    private static bool initialized;
    private static bool initializing;

    public const string ApplicationName = "KIVO";

    public const bool LaunchUsingDeeplinkInEditor = true;

    public const int RequestConnectivityReevaluationInterval = 10;

    public const bool GenerateMipMapsForTextures = true;

    public const bool UseLinearColorSpaceForTextures = true;

    /// <summary>The deployment values in use (service URLs, keys, ...); the executable sets them at start-up.</summary>
    public static DeploymentSettings Deployment
    {
        get => deployment;
        set
        {
            deployment = value.Normalised();
            ServiceEndpoints.PropertyServiceBaseUrl = deployment.PropertyServiceBaseUrl;
            ServiceEndpoints.AnalyticsApiBaseUrl = deployment.ProductionAnalyticsBaseUrl;
            OnboardingThresholds thresholds = deployment.OnboardingThresholds ?? new OnboardingThresholds();
            Kivo.App.Model.Statistics.UserStatistics.NestoOnboardingThreshold = thresholds.Headset;
            Kivo.App.Model.Statistics.UserStatistics.GazeButtonOnboardingThreshold = thresholds.GazeButtons;
            Kivo.App.Model.Statistics.UserStatistics.NavpointsOnboardingThreshold = thresholds.NavPoints;
            Kivo.App.Model.Statistics.UserStatistics.LocationSwitherOnboardingThreshold = thresholds.LocationSwitcher;
        }
    }

    private static DeploymentSettings deployment = new();

    static ApplicationSettings() => Deployment = new DeploymentSettings();

    /// <summary>Set by the paused context: whether the context paused was the photosphere property context.</summary>
    public static bool WasViewingProperty { get; set; }

    public static string LastPropertyIdShared { get; set; } = "";

    public static ApplicationState ApplicationState { get; private set; } = ApplicationState.UNSET;

    public static bool SentLaunchAnalytic { get; set; }

    // ---- persistent variables ----

    public static int ApplicationRunCount => Read(PersistentVariableNames.RunCount);

    public static bool IsFirstApplicationRun => ApplicationRunCount == 1;

    public static int PropertyViewCount => Read(PersistentVariableNames.PropertyViewCount);

    public static bool IsFirstPropertyView => PropertyViewCount < 2;

    public static int CachedPropertyCount
    {
        get => Read(PersistentVariableNames.CachedPropertyCount);
        set => Write(PersistentVariableNames.CachedPropertyCount, value);
    }

    public static bool HasOnboardedUI => Read(PersistentVariableNames.HasOnboardedUI) == 1;

    public static bool HasOnboardedNesto => Read(PersistentVariableNames.HasOnboardedNesto) == 1;

    public static bool HaveBeenInOffice => Read(PersistentVariableNames.HasBeenInOffice) == 1;

    public static void IncrementPropertyViewCount() => Write(PersistentVariableNames.PropertyViewCount, PropertyViewCount + 1);

    public static void UserOnboardedUI() => Write(PersistentVariableNames.HasOnboardedUI, 1);

    public static void AcceptNestoOnboarding() => Write(PersistentVariableNames.HasOnboardedNesto, 1);

    public static void SetInOffice() => Write(PersistentVariableNames.HasBeenInOffice, 1);

    /// <summary>
    /// Whether head-direction telemetry and usage events may be sent: the deployment allows them and
    /// the user has not turned them off in the menu.
    /// </summary>
    public static bool TelemetryEnabled =>
        Deployment.Telemetry == DeploymentSettings.TelemetryOn
        && (Global.Runtime is null || Store().GetInt(PersistentVariableNames.TelemetryTurnedOff, 0) == 0);

    /// <summary>The menu's switch: the user's choice, kept across runs (a deployment set to off stays off).</summary>
    public static void SetTelemetryTurnedOff(bool off) => Write(PersistentVariableNames.TelemetryTurnedOff, off ? 1 : 0);

    /// <summary>The one line the first run says about what is sent, where, and where the switch is.</summary>
    public static string TelemetryNotice() => TelemetryEnabled
        ? $"Kivo sends your head direction while touring and usage events, with a session id, to {Deployment.ProductionAnalyticsBaseUrl}; turn this off in the menu (\"Send usage data\") or with --set telemetry=off."
        : "Kivo sends no head direction or usage events (telemetry is off).";

    /// <summary>Every persistent variable by name, with its stored value (0 when absent).</summary>
    public static IReadOnlyDictionary<string, int> PersistentVariables()
    {
        EnsureInitialized();
        SettingsStore store = Store();
        return PersistentVariableNames.All.ToDictionary(n => n, n => store.GetInt(n, 0), StringComparer.Ordinal);
    }

    // ---- one-time initialisation ----

    /// <summary>Runs the one-time initialisation unless it already ran in this process.</summary>
    public static void EnsureInitialized()
    {
        if (initialized || initializing)
        {
            return;
        }
        initializing = true;
        try
        {
            ResetRunTimeMembers();
            SettingsStore store = Store();
            store.SetInt(PersistentVariableNames.RunCount, store.GetInt(PersistentVariableNames.RunCount, 0) + 1);
            if (store.GetInt(PersistentVariableNames.RunCount, 0) == 1)
            {
                PurgeOnFirstRun();
            }
            EvaluateConnection();
            EnsureIPRetrieved();
            initialized = true;
        }
        finally
        {
            initializing = false;
        }
    }

    /// <summary>Forgets the initialisation and the run-time members (tests start a new run in the same process).</summary>
    public static void Reset()
    {
        initialized = false;
        initializing = false;
        Deployment = new DeploymentSettings();
        ResetRunTimeMembers();
        FeatureFlags.Reset();
        PreinstalledAndroidApps.DaydreamInstalled = false;
        PreinstalledAndroidApps.CardboardInstalled = false;
    }

    private static void ResetRunTimeMembers()
    {
        WasViewingProperty = false;
        LastPropertyIdShared = "";
        ApplicationState = ApplicationState.UNSET;
        SentLaunchAnalytic = false;
        IP.ExternalIPRetrieved = false;
        IP.ExternalRetrievalTries = 0;
    }

    // ---- connectivity ----

    /// <summary>Sets the application state from the connectivity manager, and on line starts the internal-user check and the metadata retrieval.</summary>
    public static void EvaluateConnection()
    {
        if (!HasUsableConnection())
        {
            ApplicationState = ApplicationState.OFFLINE;
            return;
        }
        ApplicationState = ApplicationState.ONLINE;
        if (!IP.ExternalIPRetrieved)
        {
            DisableAnalyticsForInternalUserAndSendStartupEvent();
        }
        if (!MinimumVersionKnown())
        {
            Global.Controller?.AttemptMetadataRetrieval();
        }
    }

    /// <summary>Asks for the metadata and, on line with a known minimum version, runs the internal-user check.</summary>
    public static void EnsureIPRetrieved()
    {
        Global.Controller?.AttemptMetadataRetrieval();
        if (HasUsableConnection() && !IP.ExternalIPRetrieved && MinimumVersionKnown())
        {
            DisableAnalyticsForInternalUserAndSendStartupEvent();
        }
    }

    /// <summary>
    /// Looks the public address up (at most three tries in a row, then error 1102) and marks the
    /// device as internal when it is the office's address.
    /// </summary>
    public static void DisableAnalyticsForInternalUserAndSendStartupEvent()
    {
        if (!TelemetryEnabled)
        {
            // The lookup only serves the analytics: with telemetry off it is not made.
            return;
        }
        if (HaveBeenInOffice)
        {
            if (!SentLaunchAnalytic && MinimumVersionKnown())
            {
                SentLaunchAnalytic = true;
            }
            return;
        }
        IP.ExternalRetrievalTries++;
        if (IP.ExternalRetrievalTries > IP.ExternalRetrievalMaxTries)
        {
            ErrorHandler.Raise(new Error(ErrorType.ANALYTICS_EXTERNAL_IP_RETRIEVAL_FAILURE, logError: true));
            return;
        }
        NetServices.RequestClient(Runtime()).Get(IP.IPService, DownloadIPStringComplete,
            new HttpRequestSettings { Timeout = TimeSpan.FromSeconds(10), MaxResponseBytes = 1024 });
    }

    /// <summary>The address lookup answered (on the main thread).</summary>
    public static void DownloadIPStringComplete(HttpRequest request)
    {
        if (request.IsAborted || !request.IsSuccess)
        {
            DisableAnalyticsForInternalUserAndSendStartupEvent();
            return;
        }
        IP.ExternalIPRetrieved = true;
        // An exact match only: an answer with a trailing line feed is not the office.
        if (request.Text == IP.OfficeIP)
        {
            SetInOffice();
        }
        if (!SentLaunchAnalytic)
        {
            SentLaunchAnalytic = true;
        }
        IP.ExternalRetrievalTries = 0;
    }

    private static bool HasUsableConnection() => Global.Controller?.ConnectivityManager?.HasUsableConnection() ?? false;

    private static bool MinimumVersionKnown() => Global.Model.ServerMetadata.MinimumVersion is not null;

    /// <summary>Re-evaluates the connection, but only while the lobby is current.</summary>
    public static void RequestConnectivityReevaluation()
    {
        if (Global.CurrentContextOrStartup() == ContextType.LobbyContext)
        {
            EvaluateConnection();
        }
    }

    /// <summary>True while the device has never been seen on the office network and the public address is not known in this run.</summary>
    public static bool WaitingForInternalUserCheck() => !HaveBeenInOffice && !IP.ExternalIPRetrieved;

    // ---- quality ----

    /// <summary>The start-up quality settings: no vertical sync, VR eye buffers at 1.4, 2× multisampling, anisotropic filtering.</summary>
    public static void OptimizePerformance()
    {
        QualitySettings quality = Runtime().Quality;
        quality.VSyncCount = 0;
        XRDevice.Of(Runtime()).EyeTextureResolutionScale = 1.4f;
        quality.AntiAliasing = 2;
        quality.AnisotropicFiltering = true;
    }

    // ---- device ----

    /// <summary>The cardboard VR companion app's package.</summary>
    public const string CardboardCompanionPackage = "com.google.vr.vrcore";

    /// <summary>
    /// There is no package manager on the desktop. What the cardboard companion app leaves behind
    /// is the headset viewer profile it saves ("Cardboard/current_device_params" on external
    /// storage), so its package counts as installed when that profile has been set up; no other
    /// package ever is.
    /// </summary>
    public static bool IsAndroidApplicationInstalled(string packageName)
    {
        if (packageName != CardboardCompanionPackage || Global.Runtime is not { } runtime)
        {
            return false;
        }
        return File.Exists(Path.Join(runtime.Folders.ExternalStoragePath, Resources.CardboardDirectory, Resources.NestoParametersFilename));
    }

    /// <summary>The device's identifier: the machine id the system keeps, else the machine's name.</summary>
    public static string GetIdentifier()
    {
        try
        {
            string id = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "";
            return id.Length > 0 ? id : Environment.MachineName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Environment.MachineName;
        }
    }

    public static bool HaveOBJMeshes() => HaveMeshes(".obj");

    public static bool HaveFBXMeshes() => HaveMeshes(".fbx");


    private static bool HaveMeshes(string extension)
    {
        string folder = FilePaths.RootFolders.Meshes;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            return false;
        }
        return Directory.EnumerateFiles(folder, "*" + extension).Any();
    }

    private static void PurgeOnFirstRun()
    {
        if (Global.Controller is { } controller)
        {
            controller.PurgeAllCachedPropertyData();
        }
        else
        {
            GlobalController.PurgeCachedPropertyFolder();
        }
    }

    private static int Read(string key)
    {
        EnsureInitialized();
        return Store().GetInt(key, 0);
    }

    private static void Write(string key, int value)
    {
        EnsureInitialized();
        Store().SetInt(key, value);
    }

    private static SettingsStore Store() => Runtime().Settings;

    private static EngineRuntime Runtime() =>
        Global.Runtime ?? throw new InvalidOperationException("The application settings need a running engine.");

    // ---- fixed settings by group ----

    public static class PersistentVariableNames
    {
        public const string RunCount = "RunCount";
        public const string PropertyViewCount = "PropertyViewCount";
        public const string CachedPropertyCount = "CachedPropertyCount";
        public const string HasOnboardedUI = "HasOnboardedUI";
        public const string HasOnboardedNesto = "HasOnboardedNesto";
        public const string HasBeenInOffice = "HasBeenInOffice";
        public const string TelemetryTurnedOff = "TelemetryTurnedOff";

        /// <summary>Reserved; never written or read.</summary>
        public const string HashedDeviceID = "HashedDeviceID";

        public static readonly IReadOnlyList<string> All = new[]
        {
            RunCount, PropertyViewCount, CachedPropertyCount, HasOnboardedUI, HasOnboardedNesto, HasBeenInOffice,
        };
    }

    public static class FeatureFlags
    {
        public static bool TouchSupported { get; set; }

        public static bool ShortcutNavigationEnabled { get; set; } = true;

        public static bool ScanNavPointsOnFloor { get; set; }

        public static bool PhysicallyScaleNavPoints { get; set; }

        internal static void Reset()
        {
            TouchSupported = false;
            ShortcutNavigationEnabled = true;
            ScanNavPointsOnFloor = false;
            PhysicallyScaleNavPoints = false;
        }
    }

    public static class Analytics
    {
        public const string HeaderApiKey = "x-api-key";
        public const string UserFocusEndPoint = "insights-solo-api/v1/telemetry";
        public const string EventEndPoint = "events-api/v1/event";
    }

    /// <summary>The analytics keys: secrets from the deployment settings, never logged or shown.</summary>
    public static class ApiKeys
    {
        public static string ProductionUserFocus => Deployment.ProductionUserFocusKey;

        public static string ProductionEvents => Deployment.ProductionEventsKey;

        public static string TestUserFocus => Deployment.TestUserFocusKey;

        public static string TestEvents => Deployment.TestEventsKey;
    }

    public static class IP
    {
        public static string IPService => Deployment.AddressLookupUrl;

        public static string OfficeIP => Deployment.OfficeAddress;

        public static bool ExternalIPRetrieved { get; set; }

        public static int ExternalRetrievalTries { get; set; }

        public const int ExternalRetrievalMaxTries = 3;
    }

    public static class Urls
    {
        public static string ProductionOrvexApi => Deployment.ProductionAnalyticsBaseUrl;

        public static string TestOrvexApi => Deployment.TestAnalyticsBaseUrl;

        public static string ApplicationMetaData => ServiceEndpoints.ApplicationMetaData;

        public static string PropertyPriceListPrefix => ServiceEndpoints.PropertyPriceListPrefix;

        public static string PropertyDataPrefixV1 => ServiceEndpoints.PropertyDataPrefixV1;

        public static string PropertyDataPrefixV2 => ServiceEndpoints.PropertyDataPrefixV2;

        public static string PrefixFor360 => ServiceEndpoints.PrefixFor360;

        public static string KivoWebURL => DeploymentSettings.WithTrailingSlash(Deployment.WebUrl);

        public static string TermsURL => KivoWebURL + "terms.html";

        public static string PrivacyURL => KivoWebURL + "privacy.html";

        public static string FaqURL => DeploymentSettings.WithTrailingSlash(Deployment.SupportUrl) + "faq";

        public static string AddPropertyFaqURL => DeploymentSettings.WithTrailingSlash(Deployment.SupportUrl) + "faq/add-property";

        public static string GetNestoFaqURL => DeploymentSettings.WithTrailingSlash(Deployment.SupportUrl) + "faq/get-nesto";

        public static string StoreURL => Deployment.StoreUrl;

        public static string OrvexNestoURI => Deployment.HeadsetViewerProfileUri;

        public static string CardboardV2URI => Deployment.CardboardV2ViewerProfileUri;

        public static string ViewmasterURI => Deployment.ToyViewerProfileUri;

        /// <summary>Properties whose location switcher uses shortcut navigation.</summary>
        public static readonly IReadOnlyList<string> PropertiesWithShortcutNavigation = Array.Empty<string>();
    }

    public static class EmailAddresses
    {
        public static string Feedback => Deployment.FeedbackEmailAddress;
    }

    public static class UserMessages
    {
        public const string FeedbackAboutAppSubject = "Feedback about the Kivo VR app";
        public const string FeedbackAboutAppBody = "";
        public const string FeedbackAboutPropertiesSubject = "I would like to have access to some properties in VR";
        public const string FeedbackAboutPropertiesBody = "";
        public const string ShareDialogTitle = "Share Property";
        public const string PropertyShareSubject = "Check out this property on Kivo!";
    }

    public static class XRDevices
    {
        public const string CardboardVR = XRDevice.Cardboard;
        public const string None = XRDevice.None;
    }

    public static class Resources
    {
        public const string CardboardDirectory = "Cardboard";
        public const string NestoParametersFilename = "current_device_params";
        public const string RecentlyViewedPlaylist = "RecentlyViewed";
        public const string FavouritesPlaylist = "FavouritesPlaylist";
        public const string DemoPlaylist = "DefaultPlaylist";
    }

    public static class AnimatorTags
    {
        public const string Favourtied = "Favourited";
        public const string Prefavourited = "Prefavourited";
        public const string CollapseCard = "Collapse";
        public const string LocationCellAppear = "LocationCellAppear";
        public const string SceneGridAppear = "SceneGridAppear";
    }

    public static class GoogleVRPackages
    {
        public const string VRServices = "com.google.vr.vrcore";
        public const string Daydream = "com.google.android.vr.home";
    }

    public static class PreinstalledAndroidApps
    {
        public static bool DaydreamInstalled { get; set; }

        public static bool CardboardInstalled { get; set; }
    }

    public static class PingRates
    {
        public const float Fast = 2.0f;
        public const float Slow = 5.0f;
    }
}
