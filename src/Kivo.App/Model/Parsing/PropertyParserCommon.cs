using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Classification;
using Kivo.App.Model.Navigation;
using Kivo.App.Storage;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// What both document versions share: the server error, the top-level keys, the details, the
/// portals, positions, image assets and the unique scan names. A subclass reads the structure.
/// </summary>
public abstract class PropertyParserCommon : PropertyParser, ITopLevelReader
{
    private static readonly Dictionary<string, PropertyServerError> ServerErrorsByName =
        Enum.GetValues<PropertyServerError>().ToDictionary(value => value.ToString(), value => value, StringComparer.Ordinal);

    private static readonly EntryKeys PortalKeys = new("name", "destination", "locationRoomId", "x", "y", "z");

    private readonly Dictionary<string, int> remainingNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> totalNames = new(StringComparer.Ordinal);
    private readonly Dictionary<ImageAssetType, ImageAssetOrigin> imageOrigins = [];
    private readonly ClaimedImageNames imageNames = new();
    private string currentId = string.Empty;
    // While a document's one pass runs: the property its containers go into, the id their images
    // were given, and whether a key came twice where the pass had read the first.
    private Property? building;
    private string? streamedId;
    private bool irregular;

    /// <summary>The data folder's tree the parsed properties and their images are kept in.</summary>
    public FilePaths Paths { get; }

    protected PropertyParserCommon(FilePaths paths, SceneClassifier? classifier)
    {
        Paths = paths;
        Classifier = classifier ?? new SceneClassifier();
    }

    public string? LastError { get; private set; }

    protected SceneClassifier Classifier { get; }

    /// <summary>Document units per viewer metre of the horizontal coordinates.</summary>
    protected abstract float PointScale { get; }

    protected abstract PropertyDataType DataType { get; }

    public PropertyServerError ParseServerError(IReadOnlyDictionary<string, object?>? jsonDictionary)
    {
        if (jsonDictionary is JsonObjectView view)
        {
            view.Read();
            return ServerErrorOf(view);
        }
        if (jsonDictionary is null || !jsonDictionary.TryGetValue("error", out object? raw) || raw is not string text)
        {
            return PropertyServerError.Unknown;
        }
        return ServerErrorsByName.TryGetValue(text, out PropertyServerError value) ? value : PropertyServerError.Unknown;
    }

    /// <summary>The server error of a document as far as it has been read.</summary>
    internal static PropertyServerError ServerErrorOf(JsonObjectView document) =>
        document.TryGetSlot("error", out ValueSlot slot) && slot.Kind == JsonTokenType.String
        && ServerErrorsByName.TryGetValue(RawValues.TextOf("error", document.Utf8, slot), out PropertyServerError value)
            ? value
            : PropertyServerError.Unknown;

    /// <summary>The document's "id" text as far as it has been read; null when it has none or it is not a text.</summary>
    internal static string? IdOf(JsonObjectView document) =>
        document.TryGetSlot("id", out ValueSlot slot) && slot.Kind == JsonTokenType.String ? RawValues.TextOf("id", document.Utf8, slot) : null;

    public Property? ParseAll(IReadOnlyDictionary<string, object?>? jsonDictionary, string? url, PropertyServerError serverError)
    {
        LastError = null;
        remainingNames.Clear();
        totalNames.Clear();
        imageOrigins.Clear();
        imageNames.Clear();
        streamedId = null;
        irregular = false;
        BeginDocument();
        var property = new Property();
        if (jsonDictionary is null)
        {
            Paths.Log.Error("data is null");
            return property;
        }
        bool bare = serverError is PropertyServerError.ServerError or PropertyServerError.DoesNotExist;
        var document = jsonDictionary as JsonObjectView;
        try
        {
            if (document is not null && !document.IsRead)
            {
                // One pass over the document: the large parts go straight into the model as they come.
                building = bare ? null : property;
                if (!document.Read(bare ? null : this))
                {
                    LastError = document.Error;
                    return null;
                }
            }
        }
        catch (JsonConversionException)
        {
            return StopUnlessUnreadable(document!, url, serverError);
        }
        finally
        {
            building = null;
            EndDocument();
        }
        if (document is not null && (irregular || document.AnyUsedThenRepeated || (streamedId is not null && IdOf(document) != streamedId)))
        {
            // A key given twice where the pass had read the first: the tree keeps the first place and the last value.
            return ParseAll(document.ToTree(), url, serverError);
        }
        property.PropertyServerError = serverError;
        if (bare)
        {
            return property;
        }
        try
        {
            string id = ReadText(jsonDictionary, "id", logMissing: true, fallback: string.Empty)!;
            bool isCommercial = ReadBool(jsonDictionary, "isCommercial", logMissing: true);
            property.ShareUrl = ReadText(jsonDictionary, "shortenedUrl", logMissing: false);
            if (Storage.FilePaths.WhyUnsafePropertyId(id) is not null)
            {
                // Setup refuses the id with a log line and creates nothing; the bare property fails verification.
                property.Setup(Paths, id, isCommercial, url);
                LastError = "Property id " + Storage.FileNames.Printable(id) + " cannot name a folder; the property is not usable.";
                return property;
            }
            currentId = id;
            ReadCoverAndDetails(jsonDictionary, property);
            ReadStructure(jsonDictionary, property);
            if (irregular && document is not null)
            {
                return ParseAll(document.ToTree(), url, serverError);
            }
            ApplyUniqueScanNames(property);
            // Folders are made only for a document that parsed to the end.
            property.Setup(Paths, id, isCommercial, url);
            property.DataType = DataType;
            return property;
        }
        catch (JsonConversionException ex) when (document is null)
        {
            return Stop("Property document from " + url + " rejected: " + ex.Message);
        }
        catch (JsonConversionException)
        {
            // Read from the tree, the parts are converted in the parser's order, which names the value the tree would.
            return ParseAll(document!.ToTree(), url, serverError);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Stop("Property document from " + url + " not stored: the property's folders could not be made (" + ex.Message + ").");
        }
        finally
        {
            // The names given out matter only while one document is read.
            imageNames.Clear();
            EndDocument();
        }
    }

    /// <summary>
    /// A value of the wrong kind met in the pass stops the parse, unless the document turns out not
    /// to be JSON at all, which is said first. Which value is named is the tree's to tell: the pass
    /// meets the parts in the document's order, the tree reads them in the parser's.
    /// </summary>
    private Property? StopUnlessUnreadable(JsonObjectView document, string? url, PropertyServerError serverError)
    {
        if (!document.Read())
        {
            LastError = document.Error;
            return null;
        }
        return ParseAll(document.ToTree(), url, serverError);
    }

    bool ITopLevelReader.TryRead(JsonObjectView document, string key, ref Utf8JsonReader reader, int offset)
    {
        // Read now only what the model's place is known for: the first value of a key, after a usable id.
        if (building is null || !Streams(key) || document.TryGetSlot(key, out _)
            || !document.TryGetSlot("id", out ValueSlot idSlot) || idSlot.Kind != JsonTokenType.String)
        {
            return false;
        }
        string id = streamedId ?? RawValues.TextOf("id", document.Utf8, idSlot);
        if (Storage.FilePaths.WhyUnsafePropertyId(id) is not null)
        {
            return false;
        }
        streamedId = id;
        currentId = id;
        int depth = reader.CurrentDepth;
        if (!Stream(key, ref reader, document.Utf8, offset, building))
        {
            irregular = true;
            while (reader.CurrentDepth > depth || reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray))
            {
                reader.Read();
            }
        }
        return true;
    }

    /// <summary>Forgets what the last document left in the parser's own tables.</summary>
    protected virtual void BeginDocument()
    {
    }

    /// <summary>Gives back what the parser's own tables rented while a document was read.</summary>
    protected virtual void EndDocument()
    {
    }

    /// <summary>The top-level containers this version reads as the pass meets them.</summary>
    protected virtual bool Streams(string key) => key == "portals";

    /// <summary>
    /// Reads the top-level container the reader stands on to its end, into the property. False when
    /// it holds a key twice where the second would replace what was read (the reader may then stand anywhere inside).
    /// </summary>
    protected virtual bool Stream(string key, ref Utf8JsonReader reader, ReadOnlySpan<byte> document, int offset, Property property)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return true;
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                continue;
            }
            var fields = new EntrySlots(document, PortalKeys, Paths.Log);
            fields.ReadUntil(ref reader, offset);
            property.Structure.Portals.Add(ReadPortal(fields));
        }
        return true;
    }

    /// <summary>
    /// A top-level container of a document read in one pass: read already, when the pass met it,
    /// or now from where it lies. False when the document has no such value or it is of another kind.
    /// </summary>
    protected bool TryStreamLater(IReadOnlyDictionary<string, object?> dictionary, string key, JsonTokenType kind, Property property)
    {
        if (dictionary is not JsonObjectView document || !document.TryGetSlot(key, out ValueSlot slot) || slot.Kind != kind)
        {
            return false;
        }
        if (document.WasUsed(key))
        {
            return true;
        }
        var reader = new Utf8JsonReader(slot.In(document.Utf8), JsonObjectView.Options);
        reader.Read();
        if (!Stream(key, ref reader, document.Utf8, slot.Start, property))
        {
            irregular = true;
        }
        return true;
    }

    /// <summary>Floors, scenes, scans and links of the document version.</summary>
    protected abstract void ReadStructure(IReadOnlyDictionary<string, object?> document, Property property);

    protected string? ReadText(IReadOnlyDictionary<string, object?>? dictionary, string key, bool logMissing, string? fallback = null) =>
        new DictionaryFields(dictionary, Paths.Log).Text(key, logMissing, fallback);

    protected int ReadInt(IReadOnlyDictionary<string, object?>? dictionary, string key, bool logMissing = false)
    {
        int value = 0;
        JsonUtils.TryToGetInt(dictionary, key, ref value, logMissing ? Paths.Log : null);
        return value;
    }

    protected bool ReadBool(IReadOnlyDictionary<string, object?>? dictionary, string key, bool logMissing)
    {
        bool value = false;
        JsonUtils.TryToGetBool(dictionary, key, ref value, logMissing ? Paths.Log : null);
        return value;
    }

    protected float? ReadOptionalFloat(IReadOnlyDictionary<string, object?>? dictionary, string key) =>
        new DictionaryFields(dictionary, Paths.Log).OptionalFloat(key);

    protected Vector3 ReadPosition(IReadOnlyDictionary<string, object?> dictionary) => ReadPosition(new DictionaryFields(dictionary, Paths.Log));

    /// <summary>"x" and "y" are horizontal centimetres, "z" the level: the viewer's (x / scale, z, -y / scale).</summary>
    protected Vector3 ReadPosition<TFields>(in TFields fields)
        where TFields : struct, IEntryFields, allows ref struct
    {
        float x = fields.OptionalFloat("x") ?? 0;
        float y = fields.OptionalFloat("y") ?? 0;
        float z = fields.OptionalFloat("z") ?? 0;
        return new Vector3(x / PointScale, z, -y / PointScale);
    }

    protected ImageAsset? ReadImage(IReadOnlyDictionary<string, object?> dictionary, string key, ImageAssetType type, bool onlyWhenNotEmpty) =>
        ReadImage(new DictionaryFields(dictionary, Paths.Log), key, type, onlyWhenNotEmpty);

    protected ImageAsset? ReadImage<TFields>(in TFields fields, string key, ImageAssetType type, bool onlyWhenNotEmpty)
        where TFields : struct, IEntryFields, allows ref struct
    {
        string? url = fields.Text(key, logMissing: true, fallback: onlyWhenNotEmpty ? null : string.Empty);
        if (onlyWhenNotEmpty && string.IsNullOrEmpty(url))
        {
            return null;
        }
        return ImageAssetFactory.Create(Paths, type, url, currentId, imageOrigins, imageNames);
    }

    /// <summary>The image of <paramref name="url"/>, or null (and no log line) when there is none or it is empty.</summary>
    protected ImageAsset? ReadImageIfAny(string? url, ImageAssetType type) =>
        string.IsNullOrEmpty(url) ? null : ImageAssetFactory.Create(Paths, type, url, currentId, imageOrigins, imageNames);

    protected ImageAsset ReadPhotosphere(IReadOnlyDictionary<string, object?> dictionary) => ReadPhotosphere(new DictionaryFields(dictionary, Paths.Log));

    protected ImageAsset ReadPhotosphere<TFields>(in TFields fields)
        where TFields : struct, IEntryFields, allows ref struct
    {
        ImageAsset photosphere = ReadImage(fields, "image", ImageAssetType.Photosphere, onlyWhenNotEmpty: false)!;
        photosphere.Id = fields.Text("photosphereId", logMissing: false, fallback: "Unknown");
        return photosphere;
    }

    /// <summary>Makes room for this many more image names, so a large document's images do not grow the table step by step.</summary>
    protected void ExpectImages(int count) => imageNames.Expect(count);

    /// <summary>A room type the text names exactly; null for an empty or unknown text.</summary>
    protected internal static SceneClassifier.SceneType? NamedRoomType(string? type) =>
        !string.IsNullOrEmpty(type) && SceneClassifier.TryParseSceneType(type, out SceneClassifier.SceneType named) ? named : null;

    /// <summary>Counts a portal's name, or the name of a scene holding <paramref name="scans"/> scans.</summary>
    /// <remarks>
    /// Whether a name is shared goes by the scenes and portals carrying it; the numbers handed out
    /// start from its scans and portals, so a shared scene of several scans numbers them all above 0.
    /// </remarks>
    protected void CountName(string? name, int scans = 1)
    {
        if (name is null)
        {
            return;
        }
        remainingNames[name] = remainingNames.GetValueOrDefault(name) + scans;
        totalNames[name] = totalNames.GetValueOrDefault(name) + 1;
    }

    /// <summary>Reads the "portals" array into the structure, counting each portal's name.</summary>
    protected void ReadPortals(IReadOnlyDictionary<string, object?> document, Property property)
    {
        if (TryStreamLater(document, "portals", JsonTokenType.StartArray, property))
        {
            return;
        }
        IReadOnlyList<object?>? portals = JsonUtils.GetList(document, "portals", Paths.Log);
        if (portals is null)
        {
            return;
        }
        foreach (object? element in portals)
        {
            if (element is IReadOnlyDictionary<string, object?> entry)
            {
                property.Structure.Portals.Add(ReadPortal(new DictionaryFields(entry, Paths.Log)));
            }
        }
    }

    private Portal ReadPortal<TFields>(in TFields fields)
        where TFields : struct, IEntryFields, allows ref struct
    {
        var portal = new Portal { Name = fields.Text("name", logMissing: false, fallback: string.Empty)! };
        if (portal.Name.Length > 0)
        {
            CountName(portal.Name);
        }
        portal.Position = ReadPosition(fields);
        portal.Destination = fields.Text("destination", logMissing: false, fallback: string.Empty)!;
        portal.OriginSceneId = fields.Text("locationRoomId", logMissing: false, fallback: string.Empty)!;
        return portal;
    }

    private void ReadCoverAndDetails(IReadOnlyDictionary<string, object?> document, Property property)
    {
        ImageAsset? cover = ReadImage(document, "coverPhoto", ImageAssetType.CoverPhoto, onlyWhenNotEmpty: true);
        if (cover is not null)
        {
            property.CoverPhotos.Add(cover);
        }
        ReadDetails(document, property);
    }

    private void ReadDetails(IReadOnlyDictionary<string, object?> document, Property property)
    {
        IReadOnlyDictionary<string, object?>? details = JsonUtils.GetDictionary(document, "details", Paths.Log);
        if (details is null)
        {
            Paths.Log.Error("'details' dictionary not found");
            return;
        }
        PropertyDetails target = property.Details;
        target.AgentLogo = ReadText(details, "agentLogo", logMissing: true);
        if (!string.IsNullOrEmpty(target.AgentLogo))
        {
            property.AgentLogo = ImageAssetFactory.Create(Paths, ImageAssetType.AgentLogo, target.AgentLogo, currentId, imageOrigins, imageNames);
        }
        target.Price = ReadText(details, "price", logMissing: true);
        target.Address = ReadText(details, "address", logMissing: true);
        target.Description = ReadText(details, "description", logMissing: true);
        target.SquareFeet = ReadText(details, "sqft", logMissing: true);
        target.PricePerMetric = ReadText(details, "pricePerMetric", logMissing: true);
        target.Bedrooms = ReadText(details, "bedrooms", logMissing: true);
        target.Bathrooms = ReadText(details, "bathrooms", logMissing: true);
        target.TransactionType = ReadText(details, "transactionType", logMissing: true);
    }

    /// <summary>
    /// Scans of scenes whose name is carried by two or more scenes and portals get "\n(n)", n
    /// counting down to 1 from the number of scans and portals carrying the name, in model order.
    /// </summary>
    private void ApplyUniqueScanNames(Property property)
    {
        string? lastName = null;
        bool shared = false;
        // The count left for the current name (the tables do not change here, so the reference stays good).
        ref int remaining = ref System.Runtime.CompilerServices.Unsafe.NullRef<int>();
        foreach (Floor floor in property.Structure.Floors)
        {
            foreach (Scene scene in floor.Scenes)
            {
                foreach (Scan scan in scene.Scans)
                {
                    // Scans come scene by scene: the name's counts are looked up once per run of one name.
                    string? name = scan.ParentScene?.Name;
                    if (!ReferenceEquals(name, lastName))
                    {
                        lastName = name;
                        shared = name is not null && totalNames.GetValueOrDefault(name) >= 2;
                        if (shared)
                        {
                            remaining = ref CollectionsMarshal.GetValueRefOrNullRef(remainingNames, name!);
                        }
                    }
                    if (!shared)
                    {
                        continue;
                    }
                    scan.NumberName(remaining);
                    remaining--;
                }
            }
        }
    }

    private Property? Stop(string reason)
    {
        LastError = reason;
        Paths.Log.Error(reason);
        return null;
    }
}
