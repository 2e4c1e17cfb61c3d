using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Core;

/// <summary>
/// The registry of view components spread over the scenes, and the holder of the logger. Each view
/// component hands itself over when it is created; others ask for it by kind. A slot is empty until
/// the scene holding its component is loaded, and counts as empty again once that component is
/// destroyed with its scene.
/// </summary>
public sealed class GlobalView : Component
{
    private Global Global => Global.Of(Runtime);

    private Logger? logger;

    // One slot per view kind. Each view part adds its slot, accessor and Register here:
    // a "keeps first" slot registers through RegisterKeepingFirst, the others overwrite.

    // The photosphere viewer's views (one property scene at a time; a newer one takes the slot).
    private Viewer.Navigation.NavigationView? navigationView;
    private Viewer.Photosphere.PhotosphereManager? photosphereManager;
    private Viewer.Photosphere.Transitioner? transitioner;
    private Viewer.Photosphere.MaterialManager? materialManager;
    private Shell.ViewSettings? settings;

    public Viewer.Navigation.NavigationView? NavigationView => Live(navigationView);

    public Viewer.Photosphere.PhotosphereManager? PhotosphereManager => Live(photosphereManager);

    public Viewer.Photosphere.Transitioner? Transitioner => Live(transitioner);

    public Viewer.Photosphere.MaterialManager? MaterialManager => Live(materialManager);

    /// <summary>The view settings of the global scene.</summary>
    public Shell.ViewSettings? Settings => Live(settings);

    public void Register(Viewer.Navigation.NavigationView view) => navigationView = view;

    public void Register(Viewer.Photosphere.PhotosphereManager manager) => photosphereManager = manager;

    public void Register(Viewer.Photosphere.Transitioner view) => transitioner = view;

    public void Register(Viewer.Photosphere.MaterialManager manager) => materialManager = manager;

    public void Register(Shell.ViewSettings view) => RegisterKeepingFirst(ref settings, view);

    // The in-property interface's views (one property scene at a time; a newer one takes the slot).
    private PropertyUi.PropertyUI? propertyUi;
    private PropertyUi.ShortcutNavigation? shortcutNavigation;
    private PropertyUi.ScrollSceneSwitcher? scrollSceneSwitcher;
    private Viewer.SafeFrame.VRSafeframe? safeframe;

    public PropertyUi.PropertyUI? PropertyUI => Live(propertyUi);

    public PropertyUi.ShortcutNavigation? ShortcutNavigation => Live(shortcutNavigation);

    public PropertyUi.ScrollSceneSwitcher? ScrollSceneSwitcher => Live(scrollSceneSwitcher);

    public Viewer.SafeFrame.VRSafeframe? VRSafeframe => Live(safeframe);

    /// <summary>The scan-selection biases of horizontal connections, on this object.</summary>
    public PropertyUi.HorizontalConnectionScanSelectionSettings? HorizontalConnectionScanSelectionSettings { get; private set; }

    public void Register(PropertyUi.PropertyUI view) => propertyUi = view;

    public void Register(PropertyUi.ShortcutNavigation view) => shortcutNavigation = view;

    public void Register(PropertyUi.ScrollSceneSwitcher view) => scrollSceneSwitcher = view;

    public void Register(Viewer.SafeFrame.VRSafeframe view) => safeframe = view;

    private Mesh.MeshManager? meshManager;

    /// <summary>The mesh prototype's model loader, while its scene is loaded.</summary>
    public Mesh.MeshManager? MeshManager => Live(meshManager);

    public void Register(Mesh.MeshManager manager) => meshManager = manager;

    private Mesh.ProjectedPhotosphereViewer? meshViewer;

    /// <summary>The mesh prototype's viewer, while its scene is loaded.</summary>
    public Mesh.ProjectedPhotosphereViewer? MeshViewer => Live(meshViewer);

    public void Register(Mesh.ProjectedPhotosphereViewer viewer) => meshViewer = viewer;

    // The onboarding views: the navigation lessons' card of the property scene, the headset guide of the loading screen.
    private Onboarding.NavigationOnboarding? navigationOnboarding;
    private Onboarding.NestoOnboardingManager? nestoOnboardingManager;

    public Onboarding.NavigationOnboarding? NavigationOnboarding => Live(navigationOnboarding);

    public Onboarding.NestoOnboardingManager? NestoOnboardingManager => Live(nestoOnboardingManager);

    public void Register(Onboarding.NavigationOnboarding view) => navigationOnboarding = view;

    public void Register(Onboarding.NestoOnboardingManager view) => nestoOnboardingManager = view;

    public Logger? Logger => Component.IsNull(logger) ? null : logger;

    // Lobby, loading screen, messages and menus.
    private Kivo.App.Shell.ViewMessages? messages;
    private Kivo.App.Shell.ViewErrorMessages? errorMessages;
    private Kivo.App.Shell.ViewIcons? icons;
    private Kivo.App.Lobby.LobbyListView? lobbyListView;
    private Kivo.App.Lobby.DownloadProgressView? downloadProgressView;
    private Kivo.App.Shell.Menu? homeScreenMenu;
    private Kivo.App.Shell.SharePanel? sharePanel;

    public Kivo.App.Lobby.LobbyListManager LobbyListManager { get; private set; } = null!;

    public Kivo.App.Lobby.AgentBranding AgentBranding { get; } = new();

    public Kivo.App.Shell.ViewMessages? Messages => Live(messages);

    public Kivo.App.Shell.ViewErrorMessages? ErrorMessages => Live(errorMessages);

    public Kivo.App.Shell.ViewIcons? Icons => Live(icons);

    public Kivo.App.Lobby.LobbyListView? LobbyListView => Live(lobbyListView);

    public Kivo.App.Lobby.DownloadProgressView? DownloadProgressView => Live(downloadProgressView);

    public Kivo.App.Shell.Menu? HomeScreenMenu => Live(homeScreenMenu);

    /// <summary>The desktop's share sheet.</summary>
    public Kivo.App.Shell.SharePanel? SharePanel => Live(sharePanel);

    public void RegisterMessages(Kivo.App.Shell.ViewMessages view) => RegisterKeepingFirst(ref messages, view);

    public void RegisterErrorMessages(Kivo.App.Shell.ViewErrorMessages view) => RegisterKeepingFirst(ref errorMessages, view);

    public void RegisterIcons(Kivo.App.Shell.ViewIcons view) => RegisterKeepingFirst(ref icons, view);

    public void RegisterLobbyListView(Kivo.App.Lobby.LobbyListView view) => lobbyListView = view;

    public void RegisterDownloadProgressView(Kivo.App.Lobby.DownloadProgressView view) => downloadProgressView = view;

    public void RegisterHomeScreenMenu(Kivo.App.Shell.Menu view) => homeScreenMenu = view;

    public void RegisterSharePanel(Kivo.App.Shell.SharePanel view) => sharePanel = view;

    /// <summary>Links the logger; the global scene's builder does this before the view wakes.</summary>
    public void LinkLogger(Logger? value) => logger = value;

    protected override void Awake()
    {
        LobbyListManager = new Kivo.App.Lobby.LobbyListManager(Global);
        Global.ErrorHandler.ErrorLogPath = Global.Paths.ErrorLogFile;
        Global.Register(this);
        HorizontalConnectionScanSelectionSettings = SceneObject.GetComponent<PropertyUi.HorizontalConnectionScanSelectionSettings>();
        if (logger is null)
        {
            Runtime.Log.Error("Logger is null!");
        }
    }

    /// <summary>True when the slot holds nothing (or a destroyed component), so a new one may take it.</summary>
    public static bool ShouldRegisterObject(Component? current) => Component.IsNull(current);

    /// <summary>Stores <paramref name="candidate"/> when the slot is empty; otherwise keeps the first and logs.</summary>
    private void RegisterKeepingFirst<T>(ref T? slot, T candidate)
        where T : Component
    {
        if (ShouldRegisterObject(slot))
        {
            slot = candidate;
            return;
        }
        Runtime.Log.Error("A " + slot!.GetType().Name + " has already been registered");
    }

    /// <summary>The slot's component, or null when it is empty or was destroyed with its scene.</summary>
    public static T? Live<T>(T? slot)
        where T : Component => Component.IsNull(slot) ? null : slot;
}
