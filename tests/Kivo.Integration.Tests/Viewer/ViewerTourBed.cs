using System.Numerics;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Navigation;
using Kivo.App.Net;
using Kivo.App.Scenes;
using Kivo.App.Tests.Core;
using Kivo.App.Viewer;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.App.Viewer.Placement;
using Kivo.DemoContent.Properties;
using Kivo.Engine.Hosting;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Kivo.Engine.XR;
using Kivo.PropertyService;
using Scene = Kivo.Engine.Scenes.Scene;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>
/// The real property service over the demo content; the application's own commands fetch the
/// metadata and the house with every image into a fresh data folder; then the viewer's scene
/// (camera rig, photosphere, markers, transition) runs in an application run paced to real time,
/// with the head-direction telemetry posting to the service, as the property context drives it.
/// </summary>
internal sealed class ViewerTourBed : IAsyncDisposable
{
    public const string TELEMETRY_KEY = "viewer-tour-telemetry-key-0123456789abcd";
    public const string SESSION = "viewer-tour-session";
    private const string SceneName = "ViewerTour";

    private readonly HeadlessRetrieval retrieval;

    private ViewerTourBed(string folder, PropertyServiceHost service, Action<EngineRuntime>? install)
    {
        Folder = folder;
        Service = service;
        Run = new AppRun(DataPath, new AppRunOptions { Paced = true, InMemorySettings = true, Width = 1280, Height = 720 });
        App = Run.App;
        App.Endpoints.PropertyServiceBaseUrl = service.BaseUrl;
        App.Endpoints.AnalyticsApiBaseUrl = service.BaseUrl;
        install?.Invoke(Runtime);
        retrieval = new HeadlessRetrieval(Runtime);
    }

    public string Folder { get; }

    public string DataPath => Path.Combine(Folder, "data");

    public PropertyServiceHost Service { get; }

    /// <summary>The application run: host, application, log lines and paced frames.</summary>
    public AppRun Run { get; }

    public HeadlessHost Host => Run.Host;

    /// <summary>The application of the tour.</summary>
    public Global App { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public Property Property { get; private set; } = null!;

    public NavigationView View => App.ViewerRegistry.NavigationView!;

    public PhotosphereManager Manager => App.ViewerRegistry.PhotosphereManager!;

    public UserFocusAnalytics Telemetry { get; private set; } = null!;

    public static async Task<ViewerTourBed> StartAsync(ViewerContentFixture content)
    {
        (string folder, PropertyServiceHost service) = await StartServiceAsync(content);
        return Create(folder, service, null);
    }

    /// <summary>The service alone; <see cref="Create"/> then makes the engine on the thread that will run it (a window's).</summary>
    public static async Task<(string Folder, PropertyServiceHost Service)> StartServiceAsync(ViewerContentFixture content)
    {
        string folder = Directory.CreateTempSubdirectory("kivo-viewer-tour-").FullName;
        PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions
        {
            ContentRoot = content.Content,
            Port = 0,
            RecordsFolder = Path.Combine(folder, "records"),
            TelemetryApiKey = TELEMETRY_KEY,
            SessionId = SESSION,
        });
        return (folder, service);
    }

    /// <summary>The engine over a started service; <paramref name="install"/> runs first (a renderer, say).</summary>
    public static ViewerTourBed Create(string folder, PropertyServiceHost service, Action<EngineRuntime>? install) => new(folder, service, install);

    /// <summary>Fetches the metadata and the house (document and every image) through the application's commands.</summary>
    public void FetchHouse() => Fetch(HouseProperty.ID);

    /// <summary>Fetches the metadata and a property (document and every image) through the application's commands.</summary>
    public void Fetch(string propertyId)
    {
        var metadata = new RetrieveMetadataCommand(App);
        metadata.Execute();
        string url = Service.BaseUrl + "properties/api/v2/" + propertyId;
        App.Model.PropertyFeed.ShufflePropertyToFrontOfLists(url);
        var command = new RetrievePropertyCommand(App, url);
        command.Execute();
        bool done = Run.RunUntil(() =>
            metadata.State() is CommandState.COMPLETED or CommandState.FAILED
            && (command.State() == CommandState.FAILED
                || (command.State() == CommandState.COMPLETED && retrieval.DownloadManager.DownloadState != DownloadManagerState.DOWNLOADING)),
            60 * 120);
        Assert.True(done, propertyId + " was not fetched in two minutes.");
        Assert.True(command.State() == CommandState.COMPLETED, propertyId + " failed: " + command.LastError?.ErrorType + " " + command.LastError?.extraTechnicalFeedback);
        Assert.Equal(CommandState.COMPLETED, metadata.State());
        Property = command.Property ?? throw new InvalidOperationException("The command completed without a property.");
        Assert.All(Property.Structure.Floors.SelectMany(f => f.Scenes).SelectMany(s => s.Scans),
            scan => Assert.True(File.Exists(scan.Photosphere!.PathAndFileName), scan.Photosphere.PathAndFileName + " was not downloaded; images "
                + retrieval.DownloadManager.DownloadState + ", errors [" + string.Join(", ", App.ErrorHandler.Errors.Select(e => e.ErrorType + " " + e.extraTechnicalFeedback)) + "]"));
    }

    /// <summary>Builds the viewer's scene over the fetched house and starts the visit as the property context does.</summary>
    public void OpenViewer()
    {
        Property property = Property;
        App.ViewerRegistry.CurrentPropertySource = () => property;
        Runtime.SceneRegistry.Register(SceneName, Build);
        Runtime.Scenes.LoadScene(SceneName);
        Telemetry = new UserFocusAnalytics(App, Service.BaseUrl, TELEMETRY_KEY)
        {
            SessionId = () => App.Model.ServerMetadata.SessionID ?? "",
        };
        App.ViewerRegistry.UserFocusAnalytics = Telemetry;
        Runtime.FrameEnded += () => Telemetry.SendDirection(App.ViewerRegistry.PhotosphereManager?.CurrentScan);
        View.Setup();
        Assert.True(Run.RunUntil(() => Manager.ShownScan is not null && !IsTransitioning, 60 * 20), "The first photosphere was never shown.");
    }

    public bool IsTransitioning => App.ViewerRegistry.Transitioner?.IsTransitioning() ?? false;

    private static void Build(Scene scene)
    {
        SceneObject canvasObject = scene.CreateObject("Global2DCanvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        scene.CreateObject("GlobalView").AddComponent<GlobalView>();
        ViewerGlobalContent.Build(scene, canvas);
        PhotospherePropertyViewerContent.Build(scene);
    }

    /// <summary>Where the node's marker stands in the world when <paramref name="from"/> is the current scan.</summary>
    public NavSpritePlacementContext Placement(Scan from) =>
        new(from.Position, Property.DataType == PropertyDataType.FLOOR_CONNECTED, App.Settings.FeatureFlags.ScanNavPointsOnFloor, App.Settings.FeatureFlags.PhysicallyScaleNavPoints);

    public Vector3 MarkerWorldPosition(NavNodeBase node, Scan from) =>
        NavSpriteTransformUtils.PlacedLocalPosition(node.GetNavNodeType(), node.Position, Placement(from)) - from.Position;

    /// <summary>Turns the head straight at a world point.</summary>
    public void LookAt(Vector3 world)
    {
        float yaw = MathF.Atan2(world.X, world.Z) * 180f / MathF.PI;
        float pitch = MathF.Asin(world.Y / world.Length()) * 180f / MathF.PI;
        HeadPose.Of(Runtime).Set(yaw, pitch);
    }

    /// <summary>The nodes whose markers the graph says are shown at <paramref name="scan"/>: sibling scans, portals visible from its room (those no connection represents), and the connections of its room.</summary>
    public HashSet<NavNodeBase> ExpectedMarkers(Scan scan)
    {
        var expected = new HashSet<NavNodeBase>(ReferenceEqualityComparer.Instance);
        NavGraphInterface graph = Property.Structure.NavGraph!;
        foreach (Scan sibling in Property.Structure.GetSiblingScans(scan) ?? [])
        {
            expected.Add(sibling);
        }
        List<NavNodeBase> connections = Property.Structure.GetAllHorizontalConnections();
        foreach (Portal portal in graph.GetPortalsVisibleFromScene(scan.ParentScene!))
        {
            if (!NavGraphReformer.PortalIsRepresentedByAnExistingHorizontalConnection(portal, connections))
            {
                expected.Add(portal);
            }
        }
        foreach (HorizontalConnection connection in Property.Structure.GetHorizontalConnectionsFromScene(scan.ParentScene!))
        {
            expected.Add(connection);
        }
        return expected;
    }

    /// <summary>Where taking the node's marker from <paramref name="from"/> leads, by the graph.</summary>
    public Scan? TargetOf(NavNodeBase node, Scan from) => node switch
    {
        Scan scan => scan,
        Portal portal => Property.Structure.GetAppropriateTargetScan(portal),
        HorizontalConnection connection => Property.Structure.GetTargetScanThroughHorizontalConnection(from, connection),
        _ => null,
    };

    public async ValueTask DisposeAsync()
    {
        retrieval.Dispose();
        Run.Dispose();
        await Service.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
