using Kivo.App.Cache;
using System.Globalization;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Classification;
using Kivo.App.Model.Navigation;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The version-2 ("v2") document: floors holding scenes holding scans, rooms linked by horizontal
/// connections filed by floor number, and portals.
/// </summary>
public sealed class PropertyParserSceneConnected : PropertyParserCommon
{
    private const float wranglerPointScale = 100f;

    public PropertyParserSceneConnected(FilePaths paths, SceneClassifier? classifier = null)
        : base(paths, classifier)
    {
    }

    protected override float PointScale => wranglerPointScale;

    protected override PropertyDataType DataType => PropertyDataType.SCENE_CONNECTED;

    /// <summary>The document says "version": "v2" (exactly). Every other document is floor-connected.</summary>
    public static bool IsSceneConnectedData(IReadOnlyDictionary<string, object?>? jsonDictionary)
    {
        if (jsonDictionary is null || !jsonDictionary.TryGetValue("version", out object? version))
        {
            return false;
        }
        return version is string text && text == "v2";
    }

    protected override void ReadStructure(IReadOnlyDictionary<string, object?> document, Property property)
    {
        ReadFloors(document, property);
        ReadHorizontalConnections(document, property);
        ReadPortals(document, property);
    }

    private void ReadFloors(IReadOnlyDictionary<string, object?> document, Property property)
    {
        IReadOnlyDictionary<string, object?>? floors = JsonUtils.GetDictionary(document, "floors");
        if (floors is null)
        {
            return;
        }
        foreach (object? value in floors.Values)
        {
            if (value is not IReadOnlyDictionary<string, object?> floorEntry)
            {
                continue;
            }
            var floor = new Floor
            {
                Number = ReadInt(floorEntry, "floorNumber"),
                IsExterior = ReadBool(floorEntry, "isExterior", logMissing: false),
            };
            IReadOnlyDictionary<string, object?>? scenes = JsonUtils.GetDictionary(floorEntry, "scenes");
            foreach (object? sceneValue in scenes?.Values ?? [])
            {
                if (sceneValue is IReadOnlyDictionary<string, object?> sceneEntry)
                {
                    floor.Scenes.Add(ReadScene(sceneEntry, floor, property));
                }
            }
            property.Structure.Floors.Add(floor);
        }
    }

    private Scene ReadScene(IReadOnlyDictionary<string, object?> entry, Floor floor, Property property)
    {
        var scene = new Scene { Name = ReadText(entry, "name", logMissing: true) };
        if (NamedRoomType(ReadText(entry, "type", logMissing: true)) is { } roomType)
        {
            scene.RoomType = roomType;
        }
        CountName(scene.Name);
        scene.Id = ReadText(entry, "id", logMissing: false);
        scene.ProcessedSceneId = ReadInt(entry, "processedSceneId");
        scene.OrderingIndex = ReadInt(entry, "order");
        scene.Thumbnail = ReadImage(entry, "thumbnail", ImageAssetType.Thumbnail, onlyWhenNotEmpty: true);
        scene.Floor = floor.Number;
        IReadOnlyDictionary<string, object?>? scans = JsonUtils.GetDictionary(entry, "scans");
        foreach (object? scanValue in scans?.Values ?? [])
        {
            if (scanValue is not IReadOnlyDictionary<string, object?> scanEntry)
            {
                continue;
            }
            var scan = new Scan
            {
                Id = ReadText(scanEntry, "rawScanId", logMissing: false),
                Photosphere = ReadPhotosphere(scanEntry),
                ProcessedPhotosphereId = ReadInt(scanEntry, "processedPhotosphereId"),
                Position = ReadPosition(scanEntry),
                Yaw = ReadOptionalFloat(scanEntry, "rotationInDegree") is float rotation ? 3.5f - rotation : 0f,
                Floor = floor.Number,
                ParentScene = scene,
                Name = scene.Name,
            };
            scene.Scans.Add(scan);
        }
        return scene;
    }

    private void ReadHorizontalConnections(IReadOnlyDictionary<string, object?> document, Property property)
    {
        IReadOnlyDictionary<string, object?>? connections = JsonUtils.GetDictionary(document, "horizontalConnections");
        if (connections is null)
        {
            return;
        }
        PropertyStructure structure = property.Structure;
        // The first scene with a processed id and the first scan with a photosphere id, as the
        // structure's look-ups answer, found once rather than once per connection.
        var scenesById = new Dictionary<int, Scene>();
        var scansById = new Dictionary<string, Scan>(StringComparer.Ordinal);
        foreach (Scene scene in structure.AllScenes())
        {
            scenesById.TryAdd(scene.ProcessedSceneId, scene);
            foreach (Scan scan in scene.Scans)
            {
                if (scan.Photosphere?.Id is { } photosphereId)
                {
                    scansById.TryAdd(photosphereId, scan);
                }
            }
        }
        foreach ((string key, object? value) in connections)
        {
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)
                || structure.GetFloor(number) is not { } floor
                || value is not IReadOnlyList<object?> entries)
            {
                continue;
            }
            foreach (object? element in entries)
            {
                if (element is not IReadOnlyDictionary<string, object?> entry)
                {
                    continue;
                }
                var connection = new HorizontalConnection
                {
                    FirstProcessedSceneId = ReadInt(entry, "firstProcessedSceneId"),
                    SecondProcessedSceneId = ReadInt(entry, "secondProcessedSceneId"),
                    FirstPhotosphereId = ReadText(entry, "firstPhotosphereId", logMissing: false),
                    SecondPhotosphereId = ReadText(entry, "secondPhotosphereId", logMissing: false),
                    Position = ReadPosition(entry),
                };
                connection.FirstScene = scenesById.GetValueOrDefault(connection.FirstProcessedSceneId);
                connection.SecondScene = scenesById.GetValueOrDefault(connection.SecondProcessedSceneId);
                connection.FirstScan = connection.FirstPhotosphereId is { } firstId ? scansById.GetValueOrDefault(firstId) : null;
                connection.SecondScan = connection.SecondPhotosphereId is { } secondId ? scansById.GetValueOrDefault(secondId) : null;
                floor.HorizontalConnections.Add(connection);
            }
        }
    }
}
