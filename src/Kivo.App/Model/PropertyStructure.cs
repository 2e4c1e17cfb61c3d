using System.Numerics;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Navigation;

namespace Kivo.App.Model;

/// <summary>The floors, scenes and scans of a property, its portals, and its navigation graph once built.</summary>
public sealed class PropertyStructure
{
    public List<Portal> Portals { get; } = [];

    public List<Floor> Floors { get; } = [];

    /// <summary>Null until first built.</summary>
    public NavGraphInterface? NavGraph { get; private set; }

    /// <summary>
    /// Creates, populates and links the graph that matches the property's data type; nothing when
    /// a graph exists, and no graph at all for <see cref="PropertyDataType.NOT_STATED"/>.
    /// </summary>
    public void CreateNavGraphForProperty(Property property) => CreateNavGraphForProperty(property, ScanSelectionSettings.Default);

    /// <summary>As <see cref="CreateNavGraphForProperty(Property)"/>, with the given scan-selection settings (null: no targets).</summary>
    public void CreateNavGraphForProperty(Property property, ScanSelectionSettings? scanSelection)
    {
        if (NavGraph is not null)
        {
            return;
        }
        NavGraph = property.DataType switch
        {
            PropertyDataType.SCENE_CONNECTED => new NavGraph(),
            PropertyDataType.FLOOR_CONNECTED => new NavGraphFloorBased(),
            _ => null,
        };
        if (NavGraph is null)
        {
            return;
        }
        if (!NavGraph.HasBuilt)
        {
            NavGraph.Populate(property);
        }
        DetermineSceneToSceneLinks(scanSelection);
    }

    public Floor? GetFloor(int floorNumber) => Floors.Find(floor => floor.Number == floorNumber);

    /// <summary>The scene with the smallest ordering index, the earlier one on a tie; null without scenes.</summary>
    public Scene? GetFirstScene()
    {
        Scene? first = null;
        foreach (Scene scene in Floors.SelectMany(floor => floor.Scenes))
        {
            if (first is null || scene.OrderingIndex < first.OrderingIndex)
            {
                first = scene;
            }
        }
        return first;
    }

    public List<Scan>? GetSiblingScans(Scan scan)
    {
        foreach (Floor floor in Floors)
        {
            if (floor.Number == scan.Floor && floor.GetSiblingScans(scan) is { } siblings)
            {
                return siblings;
            }
        }
        return null;
    }

    public List<Scan>? GetAllScansOnFloor(int floorNumber) => GetFloor(floorNumber)?.GetAllScansOnThisFloor();

    /// <summary>Every scene, from all floors, whose own floor field is the number.</summary>
    public List<Scene> GetAllScenesOnFloor(int floorNumber) => AllScenes().Where(scene => scene.Floor == floorNumber).ToList();

    /// <summary>Every scene sorted by ordering index (stable, so equal indices keep model order).</summary>
    public List<Scene> GetAllScenesInQCOrder() => AllScenes().OrderBy(scene => scene.OrderingIndex).ToList();

    public List<NavNodeBase> GetAllScans() => AllScans().Cast<NavNodeBase>().ToList();

    public List<NavNodeBase> GetAllHorizontalConnections() => Floors.SelectMany(floor => floor.HorizontalConnections).Cast<NavNodeBase>().ToList();

    public List<HorizontalConnection> GetHorizontalConnectionsFromScene(Scene scene) =>
        Floors.SelectMany(floor => floor.HorizontalConnections)
            .Where(connection => connection.FirstProcessedSceneId == scene.ProcessedSceneId || connection.SecondProcessedSceneId == scene.ProcessedSceneId)
            .ToList();

    public Scan? GetAppropriateTargetScan(Portal portal) => GetScanFromId(portal.Destination);

    public Scan? GetScanFromId(string? photosphereId)
    {
        foreach (Floor floor in Floors)
        {
            foreach (Scene scene in floor.Scenes)
            {
                foreach (Scan scan in scene.Scans)
                {
                    if (scan.PhotosphereRepresentsThisScan(photosphereId))
                    {
                        return scan;
                    }
                }
            }
        }
        return null;
    }

    public Scene? GetSceneFromProcessedSceneId(int processedSceneId) => AllScenes().FirstOrDefault(scene => scene.ProcessedSceneId == processedSceneId);

    public int GetFloorNumberOfPhotosphere(string? photosphereId) =>
        Floors.Find(floor => floor.PhotosphereRepresentsScanOnThisFloor(photosphereId))?.Number ?? -1;

    public Scene? GetParentSceneOfPhotosphere(string? photosphereId, int scenesFloor) =>
        Floors.Where(floor => floor.Number == scenesFloor)
            .SelectMany(floor => floor.Scenes)
            .FirstOrDefault(scene => scene.PhotosphereRepresentsScanInThisScene(photosphereId));

    public void RemoveHorizontalConnection(HorizontalConnection horizontalConnection)
    {
        foreach (Floor floor in Floors)
        {
            floor.HorizontalConnections.RemoveAll(connection => ReferenceEquals(connection, horizontalConnection));
        }
    }

    public bool AllImagesHaveUrls() => Floors.TrueForAll(floor => floor.AllImagesOnFloorHaveUrls());

    /// <summary>Drops every thumbnail and photosphere sprite (their assets dispose the textures they made).</summary>
    public void FreeSpriteMemory()
    {
        foreach (Scene scene in AllScenes())
        {
            scene.FreeSpriteMemory();
        }
    }

    /// <summary>
    /// For every scan, the targets reachable through each horizontal connection of its scene,
    /// filed on the scan's floor under its processed photosphere id.
    /// </summary>
    public void DetermineSceneToSceneLinks() => DetermineSceneToSceneLinks(ScanSelectionSettings.Default);

    public void DetermineSceneToSceneLinks(ScanSelectionSettings? scanSelection)
    {
        // GetHorizontalConnectionsFromScene for every scene at once: floor by floor, in list order.
        var connectionsByScene = new Dictionary<int, List<HorizontalConnection>>();
        foreach (HorizontalConnection connection in Floors.SelectMany(floor => floor.HorizontalConnections))
        {
            AddConnection(connectionsByScene, connection.FirstProcessedSceneId, connection);
            if (connection.SecondProcessedSceneId != connection.FirstProcessedSceneId)
            {
                AddConnection(connectionsByScene, connection.SecondProcessedSceneId, connection);
            }
        }
        foreach (Floor floor in Floors)
        {
            foreach (Scan scan in floor.GetAllScansOnThisFloor())
            {
                if (!floor.ScanToScanSceneConnections.TryGetValue(scan.ProcessedPhotosphereId, out List<TargetThroughHorizontalConnection>? targets))
                {
                    targets = [];
                    floor.ScanToScanSceneConnections[scan.ProcessedPhotosphereId] = targets;
                }
                if (scan.ParentScene is null || !connectionsByScene.TryGetValue(scan.ParentScene.ProcessedSceneId, out List<HorizontalConnection>? connections))
                {
                    continue;
                }
                foreach (HorizontalConnection connection in connections)
                {
                    targets.Add(new TargetThroughHorizontalConnection(scan, connection, scanSelection));
                }
            }
        }
    }

    private static void AddConnection(Dictionary<int, List<HorizontalConnection>> connectionsByScene, int sceneId, HorizontalConnection connection)
    {
        if (!connectionsByScene.TryGetValue(sceneId, out List<HorizontalConnection>? list))
        {
            list = [];
            connectionsByScene[sceneId] = list;
        }
        list.Add(connection);
    }

    /// <summary>
    /// Where taking <paramref name="connection"/> from <paramref name="origin"/> lands: the far side's
    /// own scan from the near side's, otherwise the nearest target chosen for the origin, otherwise
    /// the origin itself.
    /// </summary>
    public Scan GetTargetScanThroughHorizontalConnection(Scan origin, HorizontalConnection connection)
    {
        if (connection.FirstScan is not null && ReferenceEquals(origin, connection.FirstScan) && connection.SecondScan is not null)
        {
            return connection.SecondScan;
        }
        if (connection.SecondScan is not null && ReferenceEquals(origin, connection.SecondScan) && connection.FirstScan is not null)
        {
            return connection.FirstScan;
        }
        Floor? floor = GetFloor(origin.Floor);
        if (floor is null || !floor.ScanToScanSceneConnections.TryGetValue(origin.ProcessedPhotosphereId, out List<TargetThroughHorizontalConnection>? targets))
        {
            return origin;
        }
        Scan? nearest = null;
        float nearestDistance = float.MaxValue;
        foreach (TargetThroughHorizontalConnection target in targets)
        {
            if (!ReferenceEquals(target.Connection, connection) || target.TargetScan is null)
            {
                continue;
            }
            float distance = Vector3.Distance(origin.Position, target.TargetScan.Position);
            if (nearest is null || distance < nearestDistance)
            {
                nearest = target.TargetScan;
                nearestDistance = distance;
            }
        }
        return nearest ?? origin;
    }

    /// <summary>Every thumbnail and photosphere, in floors, scenes, scans order.</summary>
    internal IEnumerable<ImageAsset> AllImages()
    {
        foreach (Scene scene in AllScenes())
        {
            if (scene.Thumbnail is not null)
            {
                yield return scene.Thumbnail;
            }
            foreach (Scan scan in scene.Scans)
            {
                if (scan.Photosphere is not null)
                {
                    yield return scan.Photosphere;
                }
            }
        }
    }

    internal IEnumerable<Scene> AllScenes() => Floors.SelectMany(floor => floor.Scenes);

    internal IEnumerable<Scan> AllScans() => Floors.SelectMany(floor => floor.Scenes).SelectMany(scene => scene.Scans);
}

