/*
 * Fills a Property with floors, scenes, scans and the connections between rooms, by one of two
 * routes that end in the same field readers. The Stream methods walk the bytes with one
 * forward-only reader and give up with false or null when a key repeats; the Read methods walk a
 * parsed tree. Either way floors must exist before connections, which are filed under them, and
 * ResolveConnections runs last to turn ids into object links. The name tables, the two scratch
 * lists and floorsRead belong to the instance, so one parser can read only one document at a time.
 */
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
/// connections filed by floor number, and portals. A document read as bytes has its floors and
/// connections read by a <see cref="Utf8JsonReader"/> straight into the model; a tree (and the
/// rare document that gives a key twice in one object) is read key by key.
/// </summary>
public sealed class PropertyParserSceneConnected : PropertyParserCommon
{
    private const float wranglerPointScale = 100f;

    // A photosphere and a thumbnail take about this many bytes of a document at the least, so a
    // document's images are not more than its length over this.
    private const int MINIMUM_BYTES_PER_IMAGE = 160;

    // The keys each kind of entry is read from.
    private static readonly EntryKeys FloorKeys = new("floorNumber", "isExterior", "floorPlan", "scenes");
    private static readonly EntryKeys SceneKeys = new("name", "type", "id", "processedSceneId", "order", "thumbnail", "scans");
    private static readonly EntryKeys ScanKeys = new("rawScanId", "image", "photosphereId", "processedPhotosphereId", "x", "y", "z", "rotationInDegree");
    private static readonly EntryKeys ConnectionKeys = new("firstProcessedSceneId", "secondProcessedSceneId", "firstPhotosphereId", "secondPhotosphereId", "x", "y", "z");

    /// <summary>
    /// Given to ReadUntil as the key to stop at, so that the nested object is streamed in place and
    /// not kept as a slot with the plain fields.
    /// </summary>
    private static readonly int ScenesKey = FloorKeys.IndexOf("scenes");
    private static readonly int ScansKey = SceneKeys.IndexOf("scans");

    // The names met in the objects of free keys being read, one table per level.
    private readonly KeyRepeats floorNames = new();
    /// <summary>
    /// A table per level is needed because the outer one is still in use while the inner objects
    /// are read; each is reset when a new object of its level begins.
    /// </summary>
    private readonly KeyRepeats sceneNames = new();
    private readonly KeyRepeats scanNames = new();
    private readonly KeyRepeats connectionFloors = new();

    // A scene's scans and a floor's scenes as they are read, so each list is made at its size.
    private readonly List<Scan> scansRead = [];
    /// <summary>
    /// One list of each kind is enough: a scene's scans are copied out before the next scene
    /// begins, and a floor's scenes before the next floor.
    /// </summary>
    private readonly List<Scene> scenesRead = [];

    // Whether the floors have been read: connections are read only then, under the floors they name.
    private bool floorsRead;

    public PropertyParserSceneConnected(FilePaths paths, SceneClassifier? classifier = null)
        : base(paths, classifier)
    {
    }

    protected override float PointScale => wranglerPointScale;

    protected override PropertyDataType DataType => PropertyDataType.SCENE_CONNECTED;

    /// <summary>The document says "version": "v2" (exactly). Every other document is floor-connected.</summary>
    public static bool IsSceneConnectedData(IReadOnlyDictionary<string, object?>? jsonDictionary)
    {
        // A view is asked to read itself first, and the version is then compared as raw bytes,
        // without making a string.
        if (jsonDictionary is JsonObjectView view)
        {
            view.Read();
            return IsSceneConnected(view);
        }
        if (jsonDictionary is null || !jsonDictionary.TryGetValue("version", out object? version))
        {
            return false;
        }
        // The comparison is ordinal and wants a string: "V2" or the number 2 gives false.
        return version is string text && text == "v2";
    }

    /// <summary>Whether the document says "version": "v2", as far as it has been read.</summary>
    internal static bool IsSceneConnected(JsonObjectView document) =>
        document.TryGetSlot("version", out ValueSlot slot) && slot.Kind == JsonTokenType.String && slot.In(document.Utf8).SequenceEqual("v2"u8);

    /// <summary>
    /// Connections that come before the floors are refused here, since no floor exists yet to file
    /// them under; ReadStructure takes them up once the floors are in.
    /// </summary>
    protected override bool Streams(string key) => key == "floors" || (key == "horizontalConnections" && floorsRead) || base.Streams(key);

    /// <summary>
    /// Called with the reader on the key's value, and leaves it at the end of that value when it
    /// returns true. False means that a key was repeated and the bytes could not be read in one
    /// pass.
    /// </summary>
    protected override bool Stream(string key, ref Utf8JsonReader reader, ReadOnlySpan<byte> document, int offset, Property property)
    {
        if (key is not ("floors" or "horizontalConnections"))
        {
            return base.Stream(key, ref reader, document, offset, property);
        }
        // A value that is not an object holds nothing to read but still counts as handled. For
        // "floors" the flag is set as well, so connections that follow can be streamed, though
        // they will find no floor.
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            floorsRead |= key == "floors";
            reader.Skip();
            return true;
        }
        return key == "floors" ? StreamFloors(ref reader, document, offset, property) : StreamConnections(ref reader, document, offset, property.Structure);
    }

    /// <summary>
    /// The flag outlives a document, so it must be cleared here; otherwise connections placed ahead
    /// of the next document's floors would be accepted too early.
    /// </summary>
    protected override void BeginDocument() => floorsRead = false;

    protected override void EndDocument()
    {
        floorNames.Release();
        sceneNames.Release();
        scanNames.Release();
        connectionFloors.Release();
    }

    protected override void ReadStructure(IReadOnlyDictionary<string, object?> document, Property property)
    {
        // Floors come first because connections are looked up by floor number in the structure.
        // The tree is walked only when the bytes cannot be streamed now.
        if (!TryStreamLater(document, "floors", JsonTokenType.StartObject, property))
        {
            ReadFloors(document, property);
        }
        // ReadFloors does not set the flag itself, so this covers the tree route.
        floorsRead = true;
        // The tree is tried only if streaming did not happen, and linking is skipped when neither
        // route finds a connections object.
        if (TryStreamLater(document, "horizontalConnections", JsonTokenType.StartObject, property) || ReadHorizontalConnections(document, property.Structure))
        {
            ResolveConnections(property.Structure);
        }
        ReadPortals(document, property);
    }

    // ---- Read as bytes ----

    private bool StreamFloors(ref Utf8JsonReader reader, ReadOnlySpan<byte> document, int offset, Property property)
    {
        floorsRead = true;
        // The reader's position counts from offset, so the subtraction gives the bytes left from
        // the start of the floors object. With 1,600,000 bytes left, 10,000 images are expected.
        ExpectImages((document.Length - offset - (int)reader.TokenStartIndex) / MINIMUM_BYTES_PER_IMAGE);
        floorNames.Reset();
        bool repeated;
        // The loop ends either at the close of the object or at a repeated name, and only the out
        // value tells which; hence the test after it.
        while (floorNames.ReadToNextObject(document, ref reader, offset, out repeated))
        {
            if (StreamFloor(ref reader, document, offset, property) is not { } floor)
            {
                return false;
            }
            property.Structure.Floors.Add(floor);
        }
        return !repeated;
    }

    private Floor? StreamFloor(ref Utf8JsonReader reader, ReadOnlySpan<byte> document, int offset, Property property)
    {
        // Collects where the floor's plain values lie in the document and converts them only after
        // the loop, because they may stand on either side of "scenes".
        var fields = new EntrySlots(document, FloorKeys, Paths.Log);
        var floor = new Floor();
        bool haveScenes = false;
        while (fields.ReadUntil(ref reader, offset, ScenesKey))
        {
            // A second "scenes" key cannot be merged or replaced in a forward pass, so the whole
            // floor is given up.
            if (haveScenes)
            {
                return null;
            }
            haveScenes = true;
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
            }
            else if (!StreamScenes(ref reader, document, offset, floor))
            {
                return null;
            }
        }
        // The floor's own keys may come after its scenes: they are read now, and its number given to what it holds.
        floor.Number = fields.Int("floorNumber");
        floor.IsExterior = fields.Bool("isExterior");
        if (ReadImageIfAny(fields.Text("floorPlan", logMissing: false), ImageAssetType.FloorPlan) is { } floorPlan)
        {
            // The same asset object is held by the floor and by the property's list of plans.
            floor.FloorPlan = floorPlan;
            property.FloorPlans.Add(floorPlan);
        }
        // A "scenes" value of the wrong kind was skipped above but counts as present, so only a
        // missing key is logged.
        if (!haveScenes)
        {
            Paths.Log.Info("Unable to find dictionary key: scenes");
        }
        foreach (Scene scene in floor.Scenes)
        {
            scene.Floor = floor.Number;
            foreach (Scan scan in scene.Scans)
            {
                scan.Floor = floor.Number;
            }
        }
        return floor;
    }

    private bool StreamScenes(ref Utf8JsonReader reader, ReadOnlySpan<byte> document, int offset, Floor floor)
    {
        // Scenes are gathered aside and added only when the whole object has been read, so a
        // repeated name here leaves the floor empty and its scene names uncounted.
        sceneNames.Reset();
        scenesRead.Clear();
        bool repeated;
        while (sceneNames.ReadToNextObject(document, ref reader, offset, out repeated))
        {
            if (StreamScene(ref reader, document, offset) is not { } scene)
            {
                return false;
            }
            scenesRead.Add(scene);
        }
        if (repeated)
        {
            return false;
        }
        // Room is made once for all the scenes, so the additions below do not make the list grow
        // again.
        floor.Scenes.Capacity = floor.Scenes.Count + scenesRead.Count;
        foreach (Scene scene in scenesRead)
        {
            AddScene(floor, scene);
        }
        return true;
    }

    private Scene? StreamScene(ref Utf8JsonReader reader, ReadOnlySpan<byte> document, int offset)
    {
        var fields = new EntrySlots(document, SceneKeys, Paths.Log);
        var scene = new Scene();
        bool haveScans = false;
        while (fields.ReadUntil(ref reader, offset, ScansKey))
        {
            if (haveScans)
            {
                return null;
            }
            // Set before the kind is checked, so a second "scans" key is refused even if the first
            // value was not an object.
            haveScans = true;
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
            }
            else if (!StreamScans(ref reader, document, offset, scene))
            {
                return null;
            }
        }
        // Must wait until the loop has passed the scene's closing brace: name, id or order may
        // follow the scans.
        ReadSceneFields(fields, scene);
        if (!haveScans)
        {
            Paths.Log.Info("Unable to find dictionary key: scans");
        }
        return scene;
    }

    private bool StreamScans(ref Utf8JsonReader reader, ReadOnlySpan<byte> document, int offset, Scene scene)
    {
        scanNames.Reset();
        scansRead.Clear();
        bool repeated;
        while (scanNames.ReadToNextObject(document, ref reader, offset, out repeated))
        {
            var fields = new EntrySlots(document, ScanKeys, Paths.Log);
            // With no key to stop at, this runs to the end of the scan's object, so ReadScan sees
            // all its values whatever their order.
            fields.ReadUntil(ref reader, offset);
            scansRead.Add(ReadScan(fields, scene));
        }
        if (repeated)
        {
            return false;
        }
        // The scene has no scans yet, because a second "scans" key is refused, so the number read
        // is the exact size.
        scene.Scans.Capacity = scansRead.Count;
        scene.Scans.AddRange(scansRead);
        return true;
    }

    /// <summary>The connections, filed by floor number: a key that is not a number or names no floor is passed over unread.</summary>
    private bool StreamConnections(ref Utf8JsonReader reader, ReadOnlySpan<byte> document, int offset, PropertyStructure structure)
    {
        connectionFloors.Reset();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!connectionFloors.TryAdd(document, ref reader, offset))
            {
                return false;
            }
            // The number is parsed without regard to the user's culture. "2" and "-1" can name a
            // floor, while "1.5" or "ground" gives null and its value is skipped.
            Floor? floor = int.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) ? structure.GetFloor(number) : null;
            reader.Read();
            if (floor is null || reader.TokenType != JsonTokenType.StartArray)
            {
                // Skip passes over a whole object or array and does nothing on a plain value, so
                // in both cases the next Read continues with the following key.
                reader.Skip();
                continue;
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    reader.Skip();
                    continue;
                }
                var fields = new EntrySlots(document, ConnectionKeys, Paths.Log);
                fields.ReadUntil(ref reader, offset);
                floor.HorizontalConnections.Add(ReadConnection(fields));
            }
        }
        return true;
    }

    // ---- Read from a tree ----

    private void ReadFloors(IReadOnlyDictionary<string, object?> document, Property property)
    {
        IReadOnlyDictionary<string, object?>? floors = JsonUtils.GetDictionary(document, "floors", Paths.Log);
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
            // The number is read before the scenes because ReadScene copies it into each scene and
            // scan at once; the streaming route has to assign it afterwards.
            var floor = new Floor
            {
                Number = ReadInt(floorEntry, "floorNumber"),
                IsExterior = ReadBool(floorEntry, "isExterior", logMissing: false),
            };
            // A floor may name its floor-plan picture; documents without one still read.
            if (ReadImageIfAny(ReadText(floorEntry, "floorPlan", logMissing: false), ImageAssetType.FloorPlan) is { } floorPlan)
            {
                floor.FloorPlan = floorPlan;
                property.FloorPlans.Add(floorPlan);
            }
            IReadOnlyDictionary<string, object?>? scenes = JsonUtils.GetDictionary(floorEntry, "scenes", Paths.Log);
            foreach (object? sceneValue in scenes?.Values ?? [])
            {
                if (sceneValue is IReadOnlyDictionary<string, object?> sceneEntry)
                {
                    AddScene(floor, ReadScene(sceneEntry, floor));
                }
            }
            property.Structure.Floors.Add(floor);
        }
    }

    /// <summary>A scene of a tree: its scans looked up as the tree holds them.</summary>
    private Scene ReadScene(IReadOnlyDictionary<string, object?> entry, Floor floor)
    {
        var scene = new Scene();
        // The scene's own fields are looked up by key, so their order in the document does not
        // matter and they can be read ahead of the scans.
        ReadSceneFields(new DictionaryFields(entry, Paths.Log), scene);
        scene.Floor = floor.Number;
        IReadOnlyDictionary<string, object?>? scans = JsonUtils.GetDictionary(entry, "scans", Paths.Log);
        foreach (object? scanValue in scans?.Values ?? [])
        {
            if (scanValue is IReadOnlyDictionary<string, object?> scanEntry)
            {
                Scan scan = ReadScan(new DictionaryFields(scanEntry, Paths.Log), scene);
                scan.Floor = floor.Number;
                scene.Scans.Add(scan);
            }
        }
        return scene;
    }

    /// <summary>Reads the connections of a tree under the floors they name; false when the document has none.</summary>
    private bool ReadHorizontalConnections(IReadOnlyDictionary<string, object?> document, PropertyStructure structure)
    {
        IReadOnlyDictionary<string, object?>? connections = JsonUtils.GetDictionary(document, "horizontalConnections", Paths.Log);
        if (connections is null)
        {
            return false;
        }
        foreach ((string key, object? value) in connections)
        {
            // Three conditions must hold: the key is a whole number, a floor has that number, and
            // the value is a list. An entry failing one is passed over and the rest are still
            // read.
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)
                || structure.GetFloor(number) is not { } floor
                || value is not IReadOnlyList<object?> entries)
            {
                continue;
            }
            foreach (object? element in entries)
            {
                if (element is IReadOnlyDictionary<string, object?> entry)
                {
                    floor.HorizontalConnections.Add(ReadConnection(new DictionaryFields(entry, Paths.Log)));
                }
            }
        }
        // True means only that the object was there, even if nothing was filed; ResolveConnections
        // then stops at its zero count.
        return true;
    }

    // ---- Either way ----

    private void AddScene(Floor floor, Scene scene)
    {
        // The name is counted with the number of scans, so a scene with three scans passes 3. The
        // scans must therefore be attached before this call, as both routes do.
        CountName(scene.Name, scene.Scans.Count);
        floor.Scenes.Add(scene);
    }

    /// <summary>
    /// One body serves both routes: the constraint admits a ref struct over the bytes as well as a
    /// struct over a dictionary, and calls through it do not box.
    /// </summary>
    private void ReadSceneFields<TFields>(in TFields fields, Scene scene)
        where TFields : struct, IEntryFields, allows ref struct
    {
        scene.Name = fields.Text("name", logMissing: true);
        // A type that yields null leaves RoomType as the new scene had it; the name is not used as
        // a fallback here.
        if (fields.RoomType("type", logMissing: true) is { } roomType)
        {
            scene.RoomType = roomType;
        }
        scene.Id = fields.Text("id", logMissing: false);
        scene.ProcessedSceneId = fields.Int("processedSceneId");
        scene.OrderingIndex = fields.Int("order");
        scene.Thumbnail = ReadImage(fields, "thumbnail", ImageAssetType.Thumbnail, onlyWhenNotEmpty: true);
    }

    private Scan ReadScan<TFields>(in TFields fields, Scene scene)
        where TFields : struct, IEntryFields, allows ref struct
    {
        // Yaw runs against the document's rotation: 90 gives -86.5, and a missing rotation gives
        // 0, not 3.5. The result is not wrapped into a fixed range here.
        var scan = new Scan
        {
            Id = fields.Text("rawScanId", logMissing: false),
            Photosphere = ReadPhotosphere(fields),
            ProcessedPhotosphereId = fields.Int("processedPhotosphereId"),
            Position = ReadPosition(fields),
            Yaw = fields.OptionalFloat("rotationInDegree") is float rotation ? 3.5f - rotation : 0f,
            ParentScene = scene,
        };
        scan.NameAfterScene();
        return scan;
    }

    /// <summary>
    /// Takes only the ids and the position. The scene and scan links stay unset until
    /// ResolveConnections, since the scenes named may lie on any floor.
    /// </summary>
    private HorizontalConnection ReadConnection<TFields>(in TFields fields)
        where TFields : struct, IEntryFields, allows ref struct => new()
        {
            FirstProcessedSceneId = fields.Int("firstProcessedSceneId"),
            SecondProcessedSceneId = fields.Int("secondProcessedSceneId"),
            FirstPhotosphereId = fields.Text("firstPhotosphereId", logMissing: false),
            SecondPhotosphereId = fields.Text("secondPhotosphereId", logMissing: false),
            Position = ReadPosition(fields),
        };

    /// <summary>
    /// Links each connection to the first scene with its processed id and the first scan with its
    /// photosphere id, as the structure's look-ups answer, found in one pass rather than once per
    /// connection; only the photosphere ids the connections name are kept.
    /// </summary>
    private void ResolveConnections(PropertyStructure structure)
    {
        int count = 0;
        foreach (Floor floor in structure.Floors)
        {
            count += floor.HorizontalConnections.Count;
        }
        if (count == 0)
        {
            return;
        }
        var scenesById = new Dictionary<int, Scene>();
        // A connection names at most two photospheres, so ten connections need no more than 20
        // entries.
        var scansById = new Dictionary<string, Scan?>(count * 2, StringComparer.Ordinal);
        foreach (Floor floor in structure.Floors)
        {
            foreach (HorizontalConnection connection in floor.HorizontalConnections)
            {
                if (connection.FirstPhotosphereId is { } firstId)
                {
                    // A null value marks an id that is wanted but not yet found; TryAdd lets
                    // several connections name the same one.
                    scansById.TryAdd(firstId, null);
                }
                if (connection.SecondPhotosphereId is { } secondId)
                {
                    scansById.TryAdd(secondId, null);
                }
            }
        }
        foreach (Floor floor in structure.Floors)
        {
            foreach (Scene scene in floor.Scenes)
            {
                // TryAdd keeps the first scene in floor and scene order when a processed id occurs
                // twice.
                scenesById.TryAdd(scene.ProcessedSceneId, scene);
                foreach (Scan scan in scene.Scans)
                {
                    // Ids no connection asked for are ignored, and the null test keeps the first
                    // scan found from being replaced by a later one with the same photosphere.
                    if (scan.Photosphere?.Id is { } photosphereId && scansById.TryGetValue(photosphereId, out Scan? first) && first is null)
                    {
                        scansById[photosphereId] = scan;
                    }
                }
            }
        }
        foreach (Floor floor in structure.Floors)
        {
            foreach (HorizontalConnection connection in floor.HorizontalConnections)
            {
                // An id that matches nothing gives a null link, and the connection stays in its
                // floor's list all the same.
                connection.FirstScene = scenesById.GetValueOrDefault(connection.FirstProcessedSceneId);
                connection.SecondScene = scenesById.GetValueOrDefault(connection.SecondProcessedSceneId);
                connection.FirstScan = connection.FirstPhotosphereId is { } firstId ? scansById.GetValueOrDefault(firstId) : null;
                connection.SecondScan = connection.SecondPhotosphereId is { } secondId ? scansById.GetValueOrDefault(secondId) : null;
            }
        }
    }
}
