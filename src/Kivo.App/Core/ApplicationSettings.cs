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
/// state; the start-up quality settings. One per application. Its one-time initialisation (run
/// counter, first-run purge, first connection evaluation) is an explicit step of start-up
/// (<see cref="Initialize"/>); reading a setting never runs it.
/// </summary>
public sealed class ApplicationSettings
{
    private bool initialized;

    public const string ApplicationName = "KIVO";

    public const bool LaunchUsingDeeplinkInEditor = true;

    public const int RequestConnectivityReevaluationInterval = 10;

    public const bool GenerateMipMapsForTextures = true;

    public const bool UseLinearColorSpaceForTextures = true;

    public ApplicationSettings(Global global)
    {
        Global = global;
        Urls = new UrlSet(this);
        ApiKeys = new ApiKeySet(this);
        IP = new AddressLookup(this);
        EmailAddresses = new EmailAddressSet(this);
        Deployment = new DeploymentSettings();
    }

    internal Global Global { get; }

    /// <summary>The deployment values in use (service URLs, keys, ...); the executable sets them at start-up.</summary>
    public DeploymentSettings Deployment
    {
        get => deployment;
        set
        {
            deployment = value.Normalised();
            Global.Endpoints.PropertyServiceBaseUrl = deployment.PropertyServiceBaseUrl;
            Global.Endpoints.AnalyticsApiBaseUrl = deployment.ProductionAnalyticsBaseUrl;
            // The onboarding lessons' thresholds come with the deployment.
            Global.Model?.ApplyOnboardingThresholds();
        }
    }

    private DeploymentSettings deployment = new();

    public FeatureFlagSet FeatureFlags { get; } = new();

    public UrlSet Urls { get; }

    public ApiKeySet ApiKeys { get; }

    public AddressLookup IP { get; }

    public EmailAddressSet EmailAddresses { get; }

    public InstalledApps PreinstalledAndroidApps { get; } = new();

    /// <summary>Set by the paused context: whether the context paused was the photosphere property context.</summary>
    public bool WasViewingProperty { get; set; }

    public string LastPropertyIdShared { get; set; } = "";

    public ApplicationState ApplicationState { get; private set; } = ApplicationState.UNSET;

    public bool SentLaunchAnalytic { get; set; }

    /// <summary>A headset viewer profile has been asked for in this run.</summary>
    public bool HaveTriedSetViewerProfile { get; set; }

    // ---- persistent variables ----

    public int ApplicationRunCount => Read(PersistentVariableNames.RunCount);

    public bool IsFirstApplicationRun => ApplicationRunCount == 1;

    public int PropertyViewCount => Read(PersistentVariableNames.PropertyViewCount);

    public bool IsFirstPropertyView => PropertyViewCount < 2;

    public int CachedPropertyCount
    {
        get => Read(PersistentVariableNames.CachedPropertyCount);
        set => Write(PersistentVariableNames.CachedPropertyCount, value);
    }

    public bool HasOnboardedUI => Read(PersistentVariableNames.HasOnboardedUI) == 1;

    public bool HasOnboardedNesto => Read(PersistentVariableNames.HasOnboardedNesto) == 1;

    public bool HaveBeenInOffice => Read(PersistentVariableNames.HasBeenInOffice) == 1;

    public void IncrementPropertyViewCount() => Write(PersistentVariableNames.PropertyViewCount, PropertyViewCount + 1);

    public void UserOnboardedUI() => Write(PersistentVariableNames.HasOnboardedUI, 1);

    public void AcceptNestoOnboarding() => Write(PersistentVariableNames.HasOnboardedNesto, 1);

    public void SetInOffice() => Write(PersistentVariableNames.HasBeenInOffice, 1);

    /// <summary>
    /// Whether head-direction telemetry and usage events may be sent: the deployment allows them and
    /// the user has not turned them off in the menu.
    /// </summary>
    public bool TelemetryEnabled =>
        Deployment.Telemetry == DeploymentSettings.TelemetryOn
        && Store().GetInt(PersistentVariableNames.TelemetryTurnedOff, 0) == 0;

    /// <summary>The menu's switch: the user's choice, kept across runs (a deployment set to off stays off).</summary>
    public void SetTelemetryTurnedOff(bool off) => Write(PersistentVariableNames.TelemetryTurnedOff, off ? 1 : 0);

    /// <summary>The lobby's first-run notice was dismissed in this run.</summary>
    public bool FirstRunNoticeDismissed { get; set; }

    /// <summary>The one line the first run says about what is sent, where, and where the switch is.</summary>
    public string TelemetryNotice() => TelemetryEnabled
        ? $"Kivo sends your head direction while touring and usage events, with a session id, to {Deployment.ProductionAnalyticsBaseUrl}; turn this off in the menu (\"Send usage data\") or with --set telemetry=off."
        : "Kivo sends no head direction or usage events (telemetry is off).";

    /// <summary>Every persistent variable by name, with its stored value (0 when absent).</summary>
    public IReadOnlyDictionary<string, int> PersistentVariables()
    {
        SettingsStore store = Store();
        return PersistentVariableNames.All.ToDictionary(n => n, n => store.GetInt(n, 0), StringComparer.Ordinal);
    }

    // ---- one-time initialisation ----

    /// <summary>
    /// The one-time initialisation of a run, a step of start-up: counts the run, purges the cached
    /// properties on the first run, and evaluates the connection (which asks for the metadata).
    /// A second call does nothing.
    /// </summary>
    public void Initialize()
    {
        if (initialized)
        {
            return;
        }
        // Set first: the connection evaluation below reads settings.
        initialized = true;
        SettingsStore store = Store();
        store.SetInt(PersistentVariableNames.RunCount, store.GetInt(PersistentVariableNames.RunCount, 0) + 1);
        if (store.GetInt(PersistentVariableNames.RunCount, 0) == 1)
        {
            PurgeOnFirstRun();
        }
        EvaluateConnection();
        EnsureIPRetrieved();
    }

    /// <summary>Whether <see cref="Initialize"/> has run in this application.</summary>
    public bool Initialized => initialized;

    // ---- connectivity ----

    /// <summary>Sets the application state from the connectivity manager, and on line starts the internal-user check and the metadata retrieval.</summary>
    public void EvaluateConnection()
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
    public void EnsureIPRetrieved()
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
    public void DisableAnalyticsForInternalUserAndSendStartupEvent()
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
                SendLaunchEvent();
            }
            return;
        }
        IP.ExternalRetrievalTries++;
        if (IP.ExternalRetrievalTries > AddressLookup.ExternalRetrievalMaxTries)
        {
            Global.ErrorHandler.Raise(new Error(ErrorType.ANALYTICS_EXTERNAL_IP_RETRIEVAL_FAILURE, logError: true));
            return;
        }
        NetServices.RequestClient(Runtime()).Get(IP.IPService, DownloadIPStringComplete,
            new HttpRequestSettings { Timeout = TimeSpan.FromSeconds(10), MaxResponseBytes = 1024 });
    }

    /// <summary>The address lookup answered (on the main thread).</summary>
    public void DownloadIPStringComplete(HttpRequest request)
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
            SendLaunchEvent();
        }
        IP.ExternalRetrievalTries = 0;
    }

    /// <summary>The launch is told once the user is known to be outside the office (or known inside, once the service answered).</summary>
    private void SendLaunchEvent() => Global.Controller?.AnalyticsManager.SendEvent(Kivo.App.Analytics.AnalyticsEvent.APPLICATION_LAUNCH);

    private bool HasUsableConnection() => Global.Controller?.ConnectivityManager?.HasUsableConnection() ?? false;

    private bool MinimumVersionKnown() => Global.Model.ServerMetadata.MinimumVersion is not null;

    /// <summary>Re-evaluates the connection, but only while the lobby is current.</summary>
    public void RequestConnectivityReevaluation()
    {
        if (Global.CurrentContextOrStartup() == ContextType.LobbyContext)
        {
            EvaluateConnection();
        }
    }

    /// <summary>True while the device has never been seen on the office network and the public address is not known in this run.</summary>
    public bool WaitingForInternalUserCheck() => !HaveBeenInOffice && !IP.ExternalIPRetrieved;

    // ---- quality ----

    /// <summary>The start-up quality settings: no vertical sync, VR eye buffers at 1.4, 2× multisampling, anisotropic filtering.</summary>
    public void OptimizePerformance()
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
    public bool IsAndroidApplicationInstalled(string packageName)
    {
        if (packageName != CardboardCompanionPackage)
        {
            return false;
        }
        return File.Exists(Path.Join(Global.Runtime.Folders.ExternalStoragePath, Resources.CardboardDirectory, Resources.NestoParametersFilename));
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

    public bool HaveOBJMeshes() => HaveMeshes(".obj");

    public bool HaveFBXMeshes() => HaveMeshes(".fbx");


    private bool HaveMeshes(string extension)
    {
        string folder = Global.Paths.RootFolders.Meshes;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            return false;
        }
        return Directory.EnumerateFiles(folder, "*" + extension).Any();
    }

    private void PurgeOnFirstRun()
    {
        if (Global.Controller is { } controller)
        {
            controller.PurgeAllCachedPropertyData();
        }
        else
        {
            GlobalController.PurgeCachedPropertyFolder(Global);
        }
    }

    private int Read(string key) => Store().GetInt(key, 0);

    private void Write(string key, int value) => Store().SetInt(key, value);

    private SettingsStore Store() => Global.Runtime.Settings;

    private EngineRuntime Runtime() => Global.Runtime;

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

    public sealed class FeatureFlagSet
    {
        public bool TouchSupported { get; set; }

        public bool ShortcutNavigationEnabled { get; set; } = true;

        public bool ScanNavPointsOnFloor { get; set; }

        public bool PhysicallyScaleNavPoints { get; set; }
    }

    public static class Analytics
    {
        public const string HeaderApiKey = "x-api-key";
        public const string UserFocusEndPoint = "insights-solo-api/v1/telemetry";
        public const string EventEndPoint = "events-api/v1/event";
    }

    /// <summary>The analytics keys: secrets from the deployment settings, never logged or shown.</summary>
    public sealed class ApiKeySet(ApplicationSettings settings)
    {
        private DeploymentSettings Deployment => settings.Deployment;

        public string ProductionUserFocus => Deployment.ProductionUserFocusKey;

        public string ProductionEvents => Deployment.ProductionEventsKey;

        public string TestUserFocus => Deployment.TestUserFocusKey;

        public string TestEvents => Deployment.TestEventsKey;
    }

    /// <summary>The public-address lookup of the internal-user check and its tries in this run.</summary>
    public sealed class AddressLookup(ApplicationSettings settings)
    {
        public string IPService => settings.Deployment.AddressLookupUrl;

        public string OfficeIP => settings.Deployment.OfficeAddress;

        public bool ExternalIPRetrieved { get; set; }

        public int ExternalRetrievalTries { get; set; }

        public const int ExternalRetrievalMaxTries = 3;
    }

    public sealed class UrlSet(ApplicationSettings settings)
    {
        private DeploymentSettings Deployment => settings.Deployment;

        private ServiceEndpoints ServiceEndpoints => settings.Global.Endpoints;

        public string ProductionOrvexApi => Deployment.ProductionAnalyticsBaseUrl;

        public string TestOrvexApi => Deployment.TestAnalyticsBaseUrl;

        public string ApplicationMetaData => ServiceEndpoints.ApplicationMetaData;

        public string PropertyPriceListPrefix => ServiceEndpoints.PropertyPriceListPrefix;

        public string PropertyDataPrefixV1 => ServiceEndpoints.PropertyDataPrefixV1;

        public string PropertyDataPrefixV2 => ServiceEndpoints.PropertyDataPrefixV2;

        public string PrefixFor360 => ServiceEndpoints.PrefixFor360;

        public string KivoWebURL => DeploymentSettings.WithTrailingSlash(Deployment.WebUrl);

        public string TermsURL => KivoWebURL + "terms.html";

        public string PrivacyURL => KivoWebURL + "privacy.html";

        public string FaqURL => DeploymentSettings.WithTrailingSlash(Deployment.SupportUrl) + "faq";

        public string AddPropertyFaqURL => DeploymentSettings.WithTrailingSlash(Deployment.SupportUrl) + "faq/add-property";

        public string GetNestoFaqURL => DeploymentSettings.WithTrailingSlash(Deployment.SupportUrl) + "faq/get-nesto";

        public string StoreURL => Deployment.StoreUrl;

        public string OrvexNestoURI => Deployment.HeadsetViewerProfileUri;

        public string CardboardV2URI => Deployment.CardboardV2ViewerProfileUri;

        public string ViewmasterURI => Deployment.ToyViewerProfileUri;

        /// <summary>Properties whose location switcher uses shortcut navigation.</summary>
        public static readonly IReadOnlyList<string> PropertiesWithShortcutNavigation = Array.Empty<string>();
    }

    public sealed class EmailAddressSet(ApplicationSettings settings)
    {
        public string Feedback => settings.Deployment.FeedbackEmailAddress;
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

    public sealed class InstalledApps
    {
        public bool DaydreamInstalled { get; set; }

        public bool CardboardInstalled { get; set; }
    }

    public static class PingRates
    {
        public const float Fast = 2.0f;
        public const float Slow = 5.0f;
    }
}
