using System.Globalization;
using System.Text.Json;
using Kivo.App.Cache;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Classification;
using Kivo.App.Model.Navigation;
using Kivo.App.Storage;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The version-2 ("v2") document: floors holding scenes holding scans, rooms linked by horizontal
/// connections filed by floor number, and portals.
/// </summary>
public sealed class PropertyParserSceneConnected : PropertyParserCommon
{
    private const float wranglerPointScale = 100f;

    // The keys each kind of entry read in place is read from.
    private static readonly EntryKeys SceneKeys = new("name", "type", "id", "processedSceneId", "order", "thumbnail", "scans");
    private static readonly EntryKeys ScanKeys = new("rawScanId", "image", "photosphereId", "processedPhotosphereId", "x", "y", "z", "rotationInDegree");
    private static readonly EntryKeys ConnectionKeys = new("firstProcessedSceneId", "secondProcessedSceneId", "firstPhotosphereId", "secondPhotosphereId", "x", "y", "z");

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
        IReadOnlyDictionary<string, object?>? floors = JsonUtils.GetDictionary(document, "floors", Paths.Log);
        if (floors is null)
        {
            return;
        }
        if (floors is JsonObjectView view)
        {
            ExpectImages(CountSceneImages(view.Element));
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
            // A floor may name its floor-plan picture; documents without one still read.
            if (ReadOptionalImage(floorEntry, "floorPlan", ImageAssetType.FloorPlan) is { } floorPlan)
            {
                floor.FloorPlan = floorPlan;
                property.FloorPlans.Add(floorPlan);
            }
            IReadOnlyDictionary<string, object?>? scenes = JsonUtils.GetDictionary(floorEntry, "scenes", Paths.Log);
            if (scenes is JsonObjectView scenesView)
            {
                // Read in place: no view is made for a scene entry.
                floor.Scenes.Capacity = scenesView.Element.GetPropertyCount();
                foreach (JsonElement sceneElement in scenesView.HasRepeatedKeys ? scenesView.ValueElements() : PropertyValues(scenesView.Element))
                {
                    if (sceneElement.ValueKind == JsonValueKind.Object)
                    {
                        AddScene(floor, ReadSceneInPlace(sceneElement, floor));
                    }
                }
            }
            else
            {
                foreach (object? sceneValue in scenes?.Values ?? [])
                {
                    if (sceneValue is IReadOnlyDictionary<string, object?> sceneEntry)
                    {
                        AddScene(floor, ReadScene(sceneEntry, floor));
                    }
                }
            }
            property.Structure.Floors.Add(floor);
        }
    }

    /// <summary>Thumbnails and photospheres the floors hold at most: one per scene and one per scan.</summary>
    private static int CountSceneImages(JsonElement floors)
    {
        int count = 0;
        foreach (JsonProperty floor in floors.EnumerateObject())
        {
            if (floor.Value.ValueKind != JsonValueKind.Object
                || !floor.Value.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Object)
            {
                continue;
            }
            foreach (JsonProperty scene in scenes.EnumerateObject())
            {
                count++;
                if (scene.Value.ValueKind == JsonValueKind.Object
                    && scene.Value.TryGetProperty("scans", out var scans) && scans.ValueKind == JsonValueKind.Object)
                {
                    count += scans.GetPropertyCount();
                }
            }
        }
        return count;
    }

    private void AddScene(Floor floor, Scene scene)
    {
        CountName(scene.Name, scene.Scans.Count);
        floor.Scenes.Add(scene);
    }

    private static IEnumerable<JsonElement> PropertyValues(JsonElement entry)
    {
        foreach (JsonProperty property in entry.EnumerateObject())
        {
            yield return property.Value;
        }
    }

    /// <summary>A scene of a tree: its scans looked up as the tree holds them.</summary>
    private Scene ReadScene(IReadOnlyDictionary<string, object?> entry, Floor floor)
    {
        Scene scene = ReadSceneFields(new DictionaryFields(entry, Paths.Log), floor);
        IReadOnlyDictionary<string, object?>? scans = JsonUtils.GetDictionary(entry, "scans", Paths.Log);
        foreach (object? scanValue in scans?.Values ?? [])
        {
            if (scanValue is IReadOnlyDictionary<string, object?> scanEntry)
            {
                scene.Scans.Add(ReadScan(new DictionaryFields(scanEntry, Paths.Log), scene, floor));
            }
        }
        return scene;
    }

    /// <summary>A scene of a document read in place: each scan in one pass over its keys.</summary>
    private Scene ReadSceneInPlace(JsonElement entry, Floor floor)
    {
        var fields = new EntryElementFields(entry, SceneKeys, Paths.Log);
        Scene scene = ReadSceneFields(fields, floor);
        if (!fields.TryGetElement("scans", out JsonElement scansElement))
        {
            Paths.Log.Info("Unable to find dictionary key: scans");
            return scene;
        }
        if (scansElement.ValueKind != JsonValueKind.Object)
        {
            return scene;
        }
        scene.Scans.Capacity = scansElement.GetPropertyCount();
        if (!JsonObjectView.RepeatsAKey(scansElement))
        {
            foreach (JsonProperty scanProperty in scansElement.EnumerateObject())
            {
                AddScan(scanProperty.Value);
            }
            return scene;
        }
        foreach (JsonElement scanElement in new JsonObjectView(scansElement).ValueElements())
        {
            AddScan(scanElement);
        }
        return scene;

        void AddScan(JsonElement scanElement)
        {
            if (scanElement.ValueKind == JsonValueKind.Object)
            {
                scene.Scans.Add(ReadScan(new EntryElementFields(scanElement, ScanKeys, Paths.Log), scene, floor));
            }
        }
    }

    private Scene ReadSceneFields<TFields>(TFields fields, Floor floor)
        where TFields : struct, IEntryFields
    {
        var scene = new Scene { Name = fields.Text("name", logMissing: true) };
        if (fields.RoomType("type", logMissing: true) is { } roomType)
        {
            scene.RoomType = roomType;
        }
        scene.Id = fields.Text("id", logMissing: false);
        scene.ProcessedSceneId = fields.Int("processedSceneId");
        scene.OrderingIndex = fields.Int("order");
        scene.Thumbnail = ReadImage(fields, "thumbnail", ImageAssetType.Thumbnail, onlyWhenNotEmpty: true);
        scene.Floor = floor.Number;
        return scene;
    }

    private Scan ReadScan<TFields>(TFields fields, Scene scene, Floor floor)
        where TFields : struct, IEntryFields
    {
        var scan = new Scan
        {
            Id = fields.Text("rawScanId", logMissing: false),
            Photosphere = ReadPhotosphere(fields),
            ProcessedPhotosphereId = fields.Int("processedPhotosphereId"),
            Position = ReadPosition(fields),
            Yaw = fields.OptionalFloat("rotationInDegree") is float rotation ? 3.5f - rotation : 0f,
            Floor = floor.Number,
            ParentScene = scene,
        };
        scan.NameAfterScene();
        return scan;
    }

    private HorizontalConnection ReadConnection<TFields>(TFields fields)
        where TFields : struct, IEntryFields => new()
        {
            FirstProcessedSceneId = fields.Int("firstProcessedSceneId"),
            SecondProcessedSceneId = fields.Int("secondProcessedSceneId"),
            FirstPhotosphereId = fields.Text("firstPhotosphereId", logMissing: false),
            SecondPhotosphereId = fields.Text("secondPhotosphereId", logMissing: false),
            Position = ReadPosition(fields),
        };

    private void ReadHorizontalConnections(IReadOnlyDictionary<string, object?> document, Property property)
    {
        IReadOnlyDictionary<string, object?>? connections = JsonUtils.GetDictionary(document, "horizontalConnections", Paths.Log);
        if (connections is null)
        {
            return;
        }
        PropertyStructure structure = property.Structure;
        var read = new List<(Floor Floor, HorizontalConnection Connection)>();
        foreach ((string key, object? value) in connections)
        {
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)
                || structure.GetFloor(number) is not { } floor
                || value is not IReadOnlyList<object?> entries)
            {
                continue;
            }
            if (entries is JsonArrayView inPlace)
            {
                // Read in place: no view is made for a connection entry.
                read.EnsureCapacity(read.Count + inPlace.Count);
                foreach (JsonElement element in inPlace.Element.EnumerateArray())
                {
                    if (element.ValueKind == JsonValueKind.Object)
                    {
                        read.Add((floor, ReadConnection(new EntryElementFields(element, ConnectionKeys, Paths.Log))));
                    }
                }
                continue;
            }
            foreach (object? element in entries)
            {
                if (element is IReadOnlyDictionary<string, object?> entry)
                {
                    read.Add((floor, ReadConnection(new DictionaryFields(entry, Paths.Log))));
                }
            }
        }
        if (read.Count == 0)
        {
            return;
        }
        // The first scene with a processed id and the first scan with a photosphere id, as the
        // structure's look-ups answer, found in one pass rather than once per connection; only the
        // photosphere ids the connections name are kept.
        var scenesById = new Dictionary<int, Scene>();
        var scansById = new Dictionary<string, Scan?>(read.Count * 2, StringComparer.Ordinal);
        foreach ((_, HorizontalConnection connection) in read)
        {
            if (connection.FirstPhotosphereId is { } firstId)
            {
                scansById.TryAdd(firstId, null);
            }

            if (connection.SecondPhotosphereId is { } secondId)
            {
                scansById.TryAdd(secondId, null);
            }
        }
        foreach (Floor floor in structure.Floors)
        {
            foreach (Scene scene in floor.Scenes)
            {
                scenesById.TryAdd(scene.ProcessedSceneId, scene);
                foreach (Scan scan in scene.Scans)
                {
                    if (scan.Photosphere?.Id is { } photosphereId && scansById.TryGetValue(photosphereId, out Scan? first) && first is null)
                    {
                        scansById[photosphereId] = scan;
                    }
                }
            }
        }
        foreach ((Floor floor, HorizontalConnection connection) in read)
        {
            connection.FirstScene = scenesById.GetValueOrDefault(connection.FirstProcessedSceneId);
            connection.SecondScene = scenesById.GetValueOrDefault(connection.SecondProcessedSceneId);
            connection.FirstScan = connection.FirstPhotosphereId is { } firstId ? scansById.GetValueOrDefault(firstId) : null;
            connection.SecondScan = connection.SecondPhotosphereId is { } secondId ? scansById.GetValueOrDefault(secondId) : null;
            floor.HorizontalConnections.Add(connection);
        }
    }
}
