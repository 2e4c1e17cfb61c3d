/*
 * Covers PropertyParserSceneConnected, which turns a document into a Property with floors, scenes,
 * scans, connections, portals and images. Parse is the common path: it reads the document, takes
 * its server error, runs ParseAll and requires an empty LastError. Tests of documents that are
 * refused call the parser or PropertyDocument directly, then check the reason and that nothing
 * appeared on disk. The later tests mostly go through AssertReadsAsTheTree, which parses one
 * document three ways and compares the results with the one from its tree. Tests that look at the
 * disk hold a TestDataFolder while they run.
 */
using System.Numerics;
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Classification;
using Kivo.App.Model.Navigation;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Model.Parsing;

public sealed class SceneConnectedParserTests
{
    /// <summary>
    /// Also used for documents whose id is "p". Their image folders follow the id in the document,
    /// not the last part of this address.
    /// </summary>
    private const string Url = "https://svc.example/properties/api/v2/5f00aa";

    /// <summary>
    /// A test may pass its own parser to run the same instance twice. The server error has to be
    /// read before ParseAll, which takes it as an argument, and LastError is checked first so that
    /// a failure shows the reason.
    /// </summary>
    private static Property Parse(string json, PropertyParserSceneConnected? parser = null)
    {
        parser ??= new PropertyParserSceneConnected(TestApp.Current.Paths);
        IReadOnlyDictionary<string, object?> document = Documents.Read(json);
        Property? property = parser.ParseAll(document, Url, parser.ParseServerError(document));
        Assert.Null(parser.LastError);
        return Assert.IsType<Property>(property);
    }

    [Fact]
    public void The_document_becomes_the_property_it_describes()
    {
        using var data = new TestDataFolder();
        Property property = Parse(Documents.SceneConnected);

        Assert.Equal(("5f00aa", true, PropertyDataType.SCENE_CONNECTED, PropertyServerError.None), (property.Id, property.IsCommercial, property.DataType, property.PropertyServerError));
        Assert.Equal("https://kivo.example/s/5f00aa", property.ShareUrl);
        Assert.Equal(new PropertyUrl("5f00aa", Url), property.PropertyUrl);
        PropertyDetails details = property.Details;
        Assert.Equal(new string?[] { "450000", "1 High Street", "A house.", "1200.5", "375", "3", "2", "Sale" },
            new[] { details.Price, details.Address, details.Description, details.SquareFeet, details.PricePerMetric, details.Bedrooms, details.Bathrooms, details.TransactionType });

        ImageAsset cover = Assert.Single(property.CoverPhotos);
        // The file name is the last part of the image's address with its query still attached, so
        // the name on disk contains "?w=800".
        Assert.Equal(("cover.jpg?w=800", Path.Join(TestApp.Current.Paths.GetCoverPhotosPath("5f00aa"), "cover.jpg?w=800"), "5f00aa"), (cover.Name, cover.PathAndFileName, cover.ParentPropertyId));
        ImageAsset logo = Assert.IsType<ImageAsset>(property.AgentLogo);
        // The logo goes to one folder shared by all properties, and its parent id is the fixed
        // text "AgentLogos" instead of this property's id.
        Assert.Equal((ImageAssetType.AgentLogo, "agent.png", Path.Join(TestApp.Current.Paths.GetAgentLogosPath(), "agent.png"), "AgentLogos"), (logo.ImageType, logo.Name, logo.PathAndFileName, logo.ParentPropertyId));
        Assert.Equal("https://img.example/logos/agent.png", details.AgentLogo);

        // Floors are not sorted by number: floor 2 comes before floor 0. Tests here that index
        // Floors[0] with the same document therefore get the upper floor.
        Assert.Equal([2, 0], property.Structure.Floors.Select(f => f.Number));
        Floor upper = property.Structure.Floors[0];
        Assert.Equal(["Hall", "Kitchen"], upper.Scenes.Select(s => s.Name));
        Scene hall = upper.Scenes[0];
        Assert.Equal(("scene-hall", 11, 2, 2, SceneClassifier.SceneType.HALL), (hall.Id, hall.ProcessedSceneId, hall.OrderingIndex, hall.Floor, hall.RoomType));
        Assert.Equal(SceneClassifier.SceneType.OTHER, upper.Scenes[1].RoomType);
        Assert.Equal(Path.Join(TestApp.Current.Paths.GetThumbnailsPath("5f00aa"), "hall.jpg"), hall.Thumbnail!.PathAndFileName);

        Scan first = hall.Scans[0];
        Assert.Equal(("raw-1", 101, 2, "Hall"), (first.Id, first.ProcessedPhotosphereId, first.Floor, first.Name));
        // Positions are scaled down by 100: the document's x of 250 reads as 2.5.
        Assert.Equal(new Vector3(2.5f, 1f, -1f), first.Position);
        Assert.Equal(-86.5f, first.Yaw);
        Assert.Equal(("ps-1", "hall-1.jpg", ImageAssetType.Photosphere), (first.Photosphere!.Id, first.Photosphere.Name, first.Photosphere.ImageType));
        // A scan points back to the very Scene object that holds it, not to an equal copy.
        Assert.Same(hall, first.ParentScene);
        Scan second = hall.Scans[1];
        // This scan is kept with the photosphere id "Unknown", no yaw and a position at the
        // origin. It still has a Photosphere object, so its image can be handled like the others.
        Assert.Equal(("Unknown", 0f, Vector3.Zero), (second.Photosphere!.Id, second.Yaw, second.Position));

        Scene garden = property.Structure.Floors[1].Scenes.Single();
        // A scene without scans stays in its floor and is not dropped.
        Assert.Empty(garden.Scans);
        Assert.Equal(0, garden.Floor);
    }

    [Fact]
    public void Connections_land_on_the_floor_their_key_numbers_and_portals_keep_document_order()
    {
        using var data = new TestDataFolder();
        Property property = Parse(Documents.SceneConnected);
        Floor upper = property.Structure.Floors[0];

        HorizontalConnection connection = Assert.Single(upper.HorizontalConnections);
        // The connection holds the same Scene and Scan objects as the floor. Its ends are
        // therefore resolved from ids only when the scenes exist.
        Assert.Same(upper.Scenes[0], connection.FirstScene);
        Assert.Same(upper.Scenes[1], connection.SecondScene);
        Assert.Same(upper.Scenes[0].Scans[0], connection.FirstScan);
        Assert.Same(upper.Scenes[1].Scans[0], connection.SecondScan);
        Assert.Equal(new Vector3(1f, 1f, 0.5f), connection.Position);
        Assert.Empty(property.Structure.Floors[1].HorizontalConnections);

        Assert.Equal(["Stairs down", "Garden door"], property.Structure.Portals.Select(p => p.Name));
        Portal stairs = property.Structure.Portals[0];
        // Unlike the ends of a connection, a portal's destination and origin remain plain id
        // strings.
        Assert.Equal(("ps-3", "scene-hall", new Vector3(0.1f, 2.5f, -0.2f)), (stairs.Destination, stairs.OriginSceneId, stairs.Position));
        // The second portal's origin reads as an empty string, not as null, so code that tests for
        // an origin has to check for both.
        Assert.Equal("", property.Structure.Portals[1].OriginSceneId);
    }

    [Fact]
    public void Agent_logos_of_the_same_file_name_share_one_file()
    {
        using var data = new TestDataFolder();
        Property first = Parse(Documents.SceneConnected);
        // The first replace gives the second property its own id wherever that id occurs. The
        // second changes the logo's host and folder but keeps the file name agent.png.
        Property second = Parse(Documents.SceneConnected.Replace("5f00aa", "5f00ab", StringComparison.Ordinal)
            .Replace("https://img.example/logos/agent.png", "https://other.example/brand/agent.png", StringComparison.Ordinal));
        Assert.NotEqual(first.Id, second.Id);
        // The path is built from the shared folder and the file name alone, so two addresses
        // ending in agent.png give one path.
        Assert.Equal(first.AgentLogo!.PathAndFileName, second.AgentLogo!.PathAndFileName);
        Assert.Equal(("AgentLogos", "AgentLogos"), (first.AgentLogo.ParentPropertyId, second.AgentLogo.ParentPropertyId));
    }

    [Fact]
    public void Folders_are_made_for_the_parsed_property_only()
    {
        using var data = new TestDataFolder();
        Parse(Documents.SceneConnected);
        // A parse makes the folders but downloads no images. AllFiles lists empty folders too,
        // which is why an empty list in other tests proves that no folder was made either.
        Assert.Equal(
            ["Properties", "Properties/5f00aa", "Properties/5f00aa/CoverPhotos", "Properties/5f00aa/FloorPlans", "Properties/5f00aa/Maps",
             "Properties/5f00aa/Photospheres", "Properties/5f00aa/Thumbnails", "Properties/AgentLogos"],
            data.AllFiles());
    }

    /// <summary>
    /// With two dollar signs, single braces are JSON and only the doubled ones are filled in. The
    /// plan text goes right before "scenes", so it must bring its own trailing comma or be empty.
    /// </summary>
    private static string FloorsWithPlans(string plan) => $$"""
        { "version": "v2", "id": "p", "floors": {
            "g": { "floorNumber": 0, {{plan}} "scenes": { "a": { "name": "Hall", "scans": { "1": { "image": "https://i/1.jpg" } } } } },
            "u": { "floorNumber": 1, "floorPlan": "https://i/plans/upper.png", "scenes": { "b": { "name": "Study", "scans": { "2": { "image": "https://i/2.jpg" } } } } } } }
        """;

    [Theory]
    [InlineData("", "")]
    [InlineData("\"floorPlan\": \"\",", "")]
    [InlineData("\"floorPlan\": \"https://i/plans/ground.png\",", "ground.png")]
    public void A_floor_may_name_its_floor_plan_and_documents_without_one_still_read(string plan, string groundName)
    {
        using var data = new TestDataFolder();
        Property property = Parse(FloorsWithPlans(plan));

        Assert.Equal(2, property.Structure.Floors.Count);
        Floor ground = property.Structure.GetFloor(0)!;
        Floor upper = property.Structure.GetFloor(1)!;
        // FloorPlans holds only the floors that have a plan, in floor order. An empty address
        // counts as no plan, just like a missing key.
        Assert.Equal(groundName.Length == 0 ? [upper.FloorPlan!] : [ground.FloorPlan!, upper.FloorPlan!], property.FloorPlans);
        Assert.Equal(groundName.Length == 0 ? null : groundName, ground.FloorPlan?.Name);
        ImageAsset upperPlan = upper.FloorPlan!;
        Assert.Equal((ImageAssetType.FloorPlan, "upper.png", Path.Join(TestApp.Current.Paths.GetFloorPlansPath("p"), "upper.png"), "p"),
            (upperPlan.ImageType, upperPlan.Name, upperPlan.PathAndFileName, upperPlan.ParentPropertyId));
    }

    [Fact]
    public void A_floor_plan_whose_name_would_leave_its_folder_is_refused_and_the_property_fails_its_check()
    {
        using var data = new TestDataFolder();
        // The last part of this address is "..", which as a file name would mean the parent
        // folder.
        string document = Documents.SceneConnected.Replace("\"floorNumber\": 2,", "\"floorNumber\": 2, \"floorPlan\": \"https://i/..\",", StringComparison.Ordinal);
        // The unchanged document passes the check, so the false at the end comes from the floor
        // plan alone.
        Assert.True(Parse(Documents.SceneConnected).AllImagesHaveUrls());
        Property property = Parse(document);
        // The image stays in the list without a path. That is what makes the property fail its
        // check, where dropping the image would hide the problem.
        Assert.Null(Assert.Single(property.FloorPlans).PathAndFileName);
        Assert.False(property.AllImagesHaveUrls());
    }

    /// <summary>
    /// Two rooms share the name "Hall", and "Study" occurs once to show that a name used by one
    /// room gets no number.
    /// </summary>
    private static string TwoHalls(string portals) => $$"""
        { "version": "v2", "id": "p", "floors": { "f": { "floorNumber": 0, "scenes": {
            "a": { "name": "Hall", "scans": { "1": { "image": "https://i/1.jpg" } } },
            "b": { "name": "Hall", "scans": { "2": { "image": "https://i/2.jpg" } } },
            "c": { "name": "Study", "scans": { "3": { "image": "https://i/3.jpg" } } } } } },
          "portals": [ {{portals}} ] }
        """;

    /// <summary>
    /// Without a portal the two halls take 2 and 1. A portal of the same name raises the count to
    /// three, so they take 3 and 2 while the portal keeps the plain name.
    /// </summary>
    [Theory]
    [InlineData("", "Hall\n(2)", "Hall\n(1)")]
    [InlineData("""{ "name": "Hall" }""", "Hall\n(3)", "Hall\n(2)")]
    public void Scans_of_rooms_sharing_a_name_are_numbered_down_counting_portals(string portals, string first, string second)
    {
        using var data = new TestDataFolder();
        var parser = new PropertyParserSceneConnected(TestApp.Current.Paths);
        Property property = Parse(TwoHalls(portals), parser);
        Assert.Equal([first, second, "Study"], property.Structure.AllScans().Select(s => s.Name));
        Assert.All(property.Structure.Portals, portal => Assert.Equal("Hall", portal.Name));

        // The same parser runs again to show that the counts start afresh for each document.
        // Counts left over from the first run would make the numbers start higher.
        Property again = Parse(TwoHalls(portals), parser);
        Assert.Equal([first, second, "Study"], again.Structure.AllScans().Select(s => s.Name));
    }

    [Fact]
    public void Scans_of_a_shared_name_in_a_scene_of_several_scans_are_all_numbered_above_zero()
    {
        using var data = new TestDataFolder();
        Property property = Parse("""
            { "version": "v2", "id": "p", "floors": { "f": { "floorNumber": 0, "scenes": {
                "a": { "name": "Bedroom", "scans": { "1": { "image": "https://i/1.jpg" }, "2": { "image": "https://i/2.jpg" } } },
                "b": { "name": "Bedroom", "scans": { "3": { "image": "https://i/3.jpg" } } },
                "c": { "name": "Study", "scans": { "4": { "image": "https://i/4.jpg" }, "5": { "image": "https://i/5.jpg" } } } } } } }
            """);
        // The numbers count scans, not scenes: two bedrooms hold three scans, so they run 3, 2, 1.
        // A count that started from the two scenes would reach 0 at the third scan. "Study" names
        // a single scene, so its two scans stay without numbers.
        Assert.Equal(["Bedroom\n(3)", "Bedroom\n(2)", "Bedroom\n(1)", "Study", "Study"], property.Structure.AllScans().Select(s => s.Name));
    }

    /// <summary>
    /// The match is exact in case and spacing. A number or an object under "version" simply answers
    /// false, where reading an object as text through JsonUtils would throw.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": "v2" }""", true)]
    [InlineData("""{ "version": "V2" }""", false)]
    [InlineData("""{ "version": "v2 " }""", false)]
    [InlineData("""{ "version": 2 }""", false)]
    [InlineData("""{ "version": { "v": 2 } }""", false)]
    [InlineData("""{ }""", false)]
    public void Only_an_exact_v2_mark_selects_the_scene_connected_parser(string json, bool sceneConnected)
    {
        Assert.Equal(sceneConnected, PropertyParserSceneConnected.IsSceneConnectedData(Documents.Read(json)));
        // A null document also answers false, so callers can ask before they know that there is
        // one.
        Assert.False(PropertyParserSceneConnected.IsSceneConnectedData(null));
    }

    /// <summary>
    /// A missing error reads as Unknown, not as None. "10" matters because .NET's own enum parsing
    /// accepts digits as a value, while here only a member's exact name counts.
    /// </summary>
    [Theory]
    [InlineData("""{ "error": "None" }""", PropertyServerError.None)]
    [InlineData("""{ "error": "OrphanedScenesInHorizontalConnections" }""", PropertyServerError.OrphanedScenesInHorizontalConnections)]
    [InlineData("""{ "error": "DoesNotExist" }""", PropertyServerError.DoesNotExist)]
    [InlineData("""{ "error": "none" }""", PropertyServerError.Unknown)]
    [InlineData("""{ "error": "" }""", PropertyServerError.Unknown)]
    [InlineData("""{ "error": "10" }""", PropertyServerError.Unknown)]
    [InlineData("""{ "error": 10 }""", PropertyServerError.Unknown)]
    [InlineData("""{ "error": ["None"] }""", PropertyServerError.Unknown)]
    [InlineData("""{ }""", PropertyServerError.Unknown)]
    public void The_server_error_is_read_by_exact_name(string json, PropertyServerError expected)
    {
        Assert.Equal(expected, new PropertyParserSceneConnected(TestApp.Current.Paths).ParseServerError(Documents.Read(json)));
        // The floor connected parser must give the same answers, because the error is read the
        // same way for both kinds of document.
        Assert.Equal(expected, new PropertyParserFloorConnected(TestApp.Current.Paths).ParseServerError(Documents.Read(json)));
    }

    [Theory]
    [InlineData(PropertyServerError.ServerError)]
    [InlineData(PropertyServerError.DoesNotExist)]
    public void A_server_error_or_missing_property_gives_a_bare_property_and_writes_nothing(PropertyServerError error)
    {
        using var data = new TestDataFolder();
        var parser = new PropertyParserSceneConnected(TestApp.Current.Paths);
        // The document is complete and would parse, but the error passed in outranks it: no id, no
        // floors and no folders come out.
        Property property = Assert.IsType<Property>(parser.ParseAll(Documents.Read(Documents.SceneConnected), Url, error));
        Assert.Equal((error, PropertyDataType.NOT_STATED, (string?)null), (property.PropertyServerError, property.DataType, property.Id));
        Assert.Empty(property.Structure.Floors);
        Assert.Empty(data.AllFiles());
    }

    [Fact]
    public void A_null_tree_gives_a_bare_property_of_no_stated_kind()
    {
        // A null tree is not a failed parse. The result is a Property and not null, even with a
        // server error of None.
        Property property = Assert.IsType<Property>(new PropertyParserSceneConnected(TestApp.Current.Paths).ParseAll(null, Url, PropertyServerError.None));
        Assert.Equal(PropertyDataType.NOT_STATED, property.DataType);
    }

    /// <summary>
    /// Each row places one bad value at a different depth and names its key. The connections row
    /// needs a floor numbered 1, because connections filed under a number without a floor are
    /// passed over unread, and its bad x would then go unnoticed.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": { "x": 1 } }""", "'id'")]
    [InlineData("""{ "id": "p", "isCommercial": "yes" }""", "'isCommercial'")]
    [InlineData("""{ "id": "p", "floors": { "f": { "floorNumber": "two" } } }""", "'floorNumber'")]
    [InlineData("""{ "id": "p", "floors": { "f": { "scenes": { "s": { "processedSceneId": 3000000000 } } } } }""", "'processedSceneId'")]
    [InlineData("""{ "id": "p", "floors": { "f": { "scenes": { "s": { "scans": { "k": { "x": [1] } } } } } } }""", "'x'")]
    [InlineData("""{ "id": "p", "details": { "price": { "amount": 1 } } }""", "'price'")]
    [InlineData("""{ "id": "p", "portals": [ { "name": ["a"] } ] }""", "'name'")]
    [InlineData("""{ "id": "p", "floors": { "f": { "floorNumber": 1 } }, "horizontalConnections": { "1": [ { "x": "far" } ] } }""", "'x'")]
    public void A_value_of_the_wrong_kind_stops_the_parse_and_nothing_is_written(string json, string key)
    {
        using var data = new TestDataFolder();
        var parser = new PropertyParserSceneConnected(TestApp.Current.Paths);
        // A value of the wrong kind gives null, unlike a server error or an unusable id, which
        // give a bare property. LastError then holds the reason.
        Assert.Null(parser.ParseAll(Documents.Read(json), Url, PropertyServerError.None));
        Assert.Contains(key, parser.LastError, StringComparison.Ordinal);
        // Most rows have a usable id by the time the bad value is met, so the folders must not be
        // made until the parse has succeeded.
        Assert.Empty(data.AllFiles());
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../../home")]
    [InlineData("/etc")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void A_hostile_id_gives_a_bare_unusable_property_and_writes_nothing(string id)
    {
        using var data = new TestDataFolder();
        var parser = new PropertyParserSceneConnected(TestApp.Current.Paths);
        // The serializer quotes and escapes the id, so the one with a backslash still forms valid
        // JSON and reaches the id check.
        string json = Documents.SceneConnected.Replace("\"id\": \"5f00aa\"", "\"id\": " + System.Text.Json.JsonSerializer.Serialize(id), StringComparison.Ordinal);
        Property property = Assert.IsType<Property>(parser.ParseAll(Documents.Read(json), Url, PropertyServerError.None));
        // Here a Property comes back together with a LastError, so a caller must look at both.
        // Parse would fail on this, which is why ParseAll is called directly.
        Assert.NotNull(parser.LastError);
        // The id is kept as it was given, but the property has no folder path and no stated kind.
        Assert.Equal((id, (string?)null, PropertyDataType.NOT_STATED), (property.Id, property.FolderPath, property.DataType));
        Assert.Empty(property.Structure.Floors);
        Assert.Empty(property.CoverPhotos);
        Assert.Empty(data.AllFiles());
    }

    [Theory]
    [InlineData("https://img.example/p/..")]
    [InlineData("https://img.example/p/.")]
    [InlineData("https://img.example/p/")]
    [InlineData("https://img.example/p\\..\\..\\..\\evil.jpg")]
    [InlineData("https://img.example/p/ImagesVerified.json")]
    [InlineData("https://img.example/p/a\u0000b.jpg")]
    [InlineData("C:evil.jpg")]
    public void A_hostile_image_name_gets_no_file_and_leaves_the_property_unusable(string url)
    {
        using var data = new TestDataFolder();
        // The replace works on raw JSON, so a backslash and a NUL character must be written as
        // escapes to stay valid and decode back to the given address.
        string json = Documents.SceneConnected.Replace("https://img.example/p/hall-2.jpg", url.Replace("\\", "\\\\").Replace("\u0000", "\\u0000"), StringComparison.Ordinal);
        Property property = Parse(json);
        ImageAsset photosphere = property.Structure.Floors[0].Scenes[0].Scans[1].Photosphere!;
        // The address is kept as given and only the name and path are missing. The parse itself
        // succeeds, so the bad name shows up only in the checks on the property.
        Assert.Equal(url, photosphere.Url);
        Assert.Null(photosphere.Name);
        Assert.Null(photosphere.PathAndFileName);
        Assert.False(property.AllImagesHaveUrls());
        // An image without a path is not offered for download, since there is no place to store
        // it.
        Assert.DoesNotContain(photosphere, property.GetPhotospheresToDownload());
    }

    [Fact]
    public void An_image_keeps_the_name_its_url_gave_it_when_the_url_changes()
    {
        using var data = new TestDataFolder();
        ImageAsset photosphere = Parse(Documents.SceneConnected).Structure.Floors[0].Scenes[0].Scans[0].Photosphere!;
        Assert.True(photosphere.HasUsablePath);

        // Name and path are set when the image is made. A new address changes where it is fetched
        // from but not the file it belongs to, so a stored file keeps matching.
        photosphere.Url = "https://img.example/elsewhere/other.jpg";

        Assert.Equal(("hall-1.jpg", Path.Join(TestApp.Current.Paths.GetPhotospheresPath("5f00aa"), "hall-1.jpg")), (photosphere.Name, photosphere.PathAndFileName));
    }

    /// <summary>
    /// The document parsed three ways gives the same property: from its tree, checked whole first
    /// (as a fetched document is), and read once.
    /// </summary>
    private static void AssertReadsAsTheTree(string json)
    {
        using var data = new TestDataFolder();
        FilePaths paths = TestApp.Current.Paths;
        // The tree's result is the reference for the two readings below. Each way gets new
        // parsers, so neither a LastError nor a name count can pass from one to another.
        var tree = (IReadOnlyDictionary<string, object?>)JsonTree.Parse(json)!;
        PropertyParser treeParser = PropertyDocument.ParserFor(tree, new PropertyParserSceneConnected(paths), new PropertyParserFloorConnected(paths));
        string expected = Describe(treeParser.ParseAll(tree, Url, PropertyServerError.None));

        // The cast throws if Documents.Read ever returns anything but a view, which would
        // otherwise turn this into a second reading of a tree.
        using (var whole = (JsonObjectView)Documents.Read(json))
        {
            PropertyParser parser = PropertyDocument.ParserFor(whole, new PropertyParserSceneConnected(paths), new PropertyParserFloorConnected(paths));
            Assert.Equal(expected, Describe(parser.ParseAll(whole, Url, PropertyServerError.None)));
        }
        // This way reads the text directly, without checking it whole first. None is passed here
        // as in the two ParseAll calls, because most of these documents have no "error" key and
        // would read as Unknown.
        Property? once = PropertyDocument.Parse(json, Url, new PropertyParserSceneConnected(paths), new PropertyParserFloorConnected(paths), out string? error, PropertyServerError.None);
        // The helper therefore suits only documents that parse. Refused ones have tests of their
        // own below.
        Assert.Null(error);
        Assert.Equal(expected, Describe(once));

        static string Describe(Property? property)
        {
            // A null fails here, since refused parses would otherwise match each other and look
            // like agreement.
            Assert.NotNull(property);
            // Scan names, floors and image paths are added to the description, so a difference in
            // the numbering of names or in the choice of folder shows up too.
            return Kivo.App.Model.Inspection.PropertyInspector.Describe(property) + "\n" + string.Join("\n",
                property.Structure.AllScans().Select(s => (s.Name, s.Floor, s.Photosphere?.PathAndFileName, s.Photosphere?.HasUsablePath)));
        }
    }

    [Theory]
    // Repeated keys (the last wins), an escaped key, keys the parser does not read, converted kinds and nulls.
    [InlineData("""{"rawScanId":"first","image":"https://img/a.jpg","x":1,"\u0079":"250","z":null,"rotationInDegree":"10","photosphereId":7,"extra":{"x":99},"rawScanId":"last","processedPhotosphereId":2.5}""")]
    // Every key missing, and an entry that is not an object.
    [InlineData("""{}""")]
    [InlineData("""[1,2]""")]
    public void A_scan_read_from_the_bytes_reads_as_the_tree_reads_it(string scan)
    {
        // SCAN stands for the first of two scans in the only scene. The six braces before
        // "portals" close scan b, "scans", s, "scenes", f and "floors". The second pass matches
        // that run to put another "a" behind "b", so a change in the nesting would make that
        // replace do nothing.
        string json = """{"version":"v2","id":"5f00aa","isCommercial":false,"details":{},"floors":{"f":{"floorNumber":0,"scenes":{"s":{"name":"Hall","id":"s1","scans":{"a":SCAN,"b":{"image":"https://other/a.jpg","photosphereId":"p2"}}}}}},"portals":[{"name":"Hall"}]}"""
            .Replace("SCAN", scan, StringComparison.Ordinal);
        AssertReadsAsTheTree(json);
        // A scan key given twice keeps its first place and its last value.
        AssertReadsAsTheTree(json.Replace("\"b\":{", "\"a\":" + scan + ",\"b\":{", StringComparison.Ordinal).Replace("}}}}}},", "},\"a\":" + scan + "}}}}},", StringComparison.Ordinal));
    }

    [Theory]
    // Room types: exact, wrong case, escaped, empty, a number, missing; a repeated scene key (the last wins).
    [InlineData("""{"name":"Hall","type":"BEDROOM","scans":{"a":{"image":"https://img/a.jpg"}}}""")]
    [InlineData("""{"name":"Hall","type":"Bedroom","scans":{}}""")]
    [InlineData("""{"name":"Hall","type":"BED\u0052OOM","order":"3","processedSceneId":2.5}""")]
    [InlineData("""{"name":"Hall","type":"","scans":[1]}""")]
    [InlineData("""{"name":"Hall","type":7,"scans":null}""")]
    [InlineData("""{"type":"KITCHEN","name":"Hall","type":"LIVING_ROOM"}""")]
    [InlineData("""{}""")]
    public void A_scene_read_from_the_bytes_reads_as_the_tree_reads_it(string scene)
    {
        // Scene "s" comes before "t", and FIRST_AGAIN is either nothing or a second "s" after "t".
        // The connections hold a bare 3 beside an object, so an entry of the wrong shape must be
        // handled alike in each reading.
        const string json = """{"version":"v2","id":"5f00aa","isCommercial":false,"details":{},"floors":{"f":{"floorNumber":0,"scenes":{"s":SCENE,"t":{"name":"Hall","type":"KITCHEN"}FIRST_AGAIN}}},"horizontalConnections":{"0":[{"firstProcessedSceneId":0,"secondPhotosphereId":"Unknown","x":"5"},3]}}""";
        AssertReadsAsTheTree(json.Replace("SCENE", scene, StringComparison.Ordinal).Replace("FIRST_AGAIN", "", StringComparison.Ordinal));
        AssertReadsAsTheTree(json.Replace("SCENE", scene, StringComparison.Ordinal).Replace("FIRST_AGAIN", ",\"s\":" + scene, StringComparison.Ordinal));
    }

    /// <summary>
    /// A tree can look up any key at any time, but a single pass over the text meets keys in
    /// document order. These rows put values before the ones they depend on, or replace a value
    /// after it has been used.
    /// </summary>
    public static TheoryData<string> DocumentsInOtherOrders => new()
    {
        // The top level's containers before the version, the server error and the id they depend on.
        """{"floors":{"f":{"scenes":{"s":{"scans":{"a":{"image":"https://img/p/a.jpg","photosphereId":"pa"}},"name":"Hall"}},"floorNumber":3}},"horizontalConnections":{"3":[{"firstPhotosphereId":"pa","firstProcessedSceneId":0}]},"portals":[{"name":"Hall"}],"details":{},"isCommercial":false,"id":"5f00aa","error":"None","version":"v2"}""",
        // Connections before the floors they are filed under; a floor's number and a scene's name after what they hold.
        """{"version":"v2","id":"5f00aa","isCommercial":false,"horizontalConnections":{"1":[{"secondPhotosphereId":"pb","secondProcessedSceneId":4}],"9":[{}]},"floors":{"f":{"scenes":{"s":{"scans":{"b":{"image":"https://img/p/b.jpg","photosphereId":"pb"}},"processedSceneId":4,"thumbnail":"https://img/t/s.jpg","name":"Study","type":"OFFICE"}},"isExterior":true,"floorNumber":1}}}""",
        // A top-level container given twice: the last counts.
        """{"version":"v2","id":"5f00aa","isCommercial":false,"floors":{"f":{"scenes":{"s":{"name":"Old","scans":{"a":{"image":"https://img/p/old.jpg"}}}}}},"floors":{"g":{"floorNumber":1,"scenes":{"t":{"name":"New","scans":{"a":{"image":"https://img/p/old.jpg"},"b":{"image":"https://img/q/old.jpg"}}}}}}}""",
        // The id given again after the floors: the last names the images' folders.
        """{"version":"v2","id":"first","isCommercial":false,"floors":{"f":{"scenes":{"s":{"name":"Hall","scans":{"a":{"image":"https://img/p/a.jpg"}}}}}},"id":"5f00aa"}""",
        // The version given twice: the last one picks the parser.
        """{"version":"v1","id":"5f00aa","isCommercial":false,"floors":{"f":{"scenes":{"s":{"name":"Hall","scans":{"a":{"image":"https://img/p/a.jpg"}}}}}},"rooms":[{"id":"r","name":"Room","image":"https://img/p/r.jpg"}],"version":"v2"}""",
        // "scenes" given twice in a floor, and "scans" twice in a scene.
        """{"version":"v2","id":"5f00aa","isCommercial":false,"floors":{"f":{"scenes":{"x":{"name":"Gone"}},"floorNumber":2,"scenes":{"s":{"name":"Hall","scans":{"a":{"image":"https://img/p/a.jpg"}},"scans":{"b":{"image":"https://img/p/b.jpg"}}}}}}}""",
        // Connections under a key naming no floor, or not a number, are passed over unread, values of the wrong kind included.
        """{"version":"v2","id":"5f00aa","isCommercial":false,"floors":{"f":{"floorNumber":1,"scenes":{"s":{"name":"Hall","scans":{"a":{"image":"https://img/p/a.jpg"}}}}}},"horizontalConnections":{"4":[{"x":{"no":1}}],"one":[{"x":[]}],"1":[{"x":2}]}}""",
        // A floor key and a connections key given twice, and escaped keys that spell the same name.
        """{"version":"v2","id":"5f00aa","isCommercial":false,"floors":{"f":{"floorNumber":1},"g":{"floorNumber":2},"f":{"floorNumber":3,"scenes":{"s":{"name":"Hall","scans":{"k":{"image":"https://img/p/k.jpg"},"\u006b":{"image":"https://img/p/k2.jpg"}}}}}},"horizontalConnections":{"3":[{"x":1}],"3":[{"x":2}]}}""",
    };

    [Theory]
    [MemberData(nameof(DocumentsInOtherOrders))]
    public void Keys_in_any_order_and_given_twice_read_as_the_tree_reads_them(string json) => AssertReadsAsTheTree(json);

    [Fact]
    public void A_scene_of_many_scans_with_one_key_given_twice_reads_as_the_tree_reads_it()
    {
        // Builds 40 scans, "scan0" to "scan39", each with its own image and photosphere id, so
        // that a scan that is lost, moved or mixed up with another can be told apart.
        string scans = string.Join(",", Enumerable.Range(0, 40).Select(i => "\"scan" + i + "\":{\"image\":\"https://img/p/" + i + ".jpg\",\"photosphereId\":\"p" + i + "\"}"));
        string json = """{"version":"v2","id":"5f00aa","isCommercial":false,"floors":{"f":{"scenes":{"s":{"name":"Hall","scans":{SCANS}}}}}}""";
        AssertReadsAsTheTree(json.Replace("SCANS", scans, StringComparison.Ordinal));
        // The later "scan17" must take the eighteenth place, not the last, and replaces the
        // earlier value as a whole. It gives no photosphere id, so the old "p17" must not survive.
        AssertReadsAsTheTree(json.Replace("SCANS", scans + ",\"scan17\":{\"image\":\"https://img/p/again.jpg\"}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_document_cut_off_inside_a_scan_is_refused_with_the_reader_s_reason_and_makes_no_folders()
    {
        using var data = new TestDataFolder();
        FilePaths paths = TestApp.Current.Paths;
        // Four characters past the match keep "hall" of "hall-2.jpg", so the text ends inside a
        // string of the second scan, after the first scan was read in full.
        string cut = Documents.SceneConnected[..(Documents.SceneConnected.IndexOf("hall-2.jpg", StringComparison.Ordinal) + 4)];

        Property? property = PropertyDocument.Parse(cut, Url, new PropertyParserSceneConnected(paths), new PropertyParserFloorConnected(paths), out string? error);

        Assert.Null(property);
        Assert.Null(PropertyDocument.ReadObject(cut, out string? whole));
        // Reading once must give the same reason as checking the whole document first, so a user
        // sees one message whichever way was taken.
        Assert.Equal(whole, error);
        Assert.StartsWith("The document is not valid JSON", error, StringComparison.Ordinal);
        // The text is known to be JSON only once its end has been reached, so the folders have to
        // wait until then.
        Assert.False(Directory.Exists(paths.GetPropertyPath("5f00aa")));
    }

    [Fact]
    public void A_document_that_is_not_JSON_after_a_value_of_the_wrong_kind_is_refused_as_not_JSON()
    {
        using var data = new TestDataFolder();
        FilePaths paths = TestApp.Current.Paths;
        // The replace depends on the spacing in Documents. It puts an object where a number
        // belongs, which is valid JSON but the wrong kind.
        string json = Documents.SceneConnected.Replace("\"x\": 250", "\"x\": {\"no\": 1}", StringComparison.Ordinal);
        var parser = new PropertyParserSceneConnected(paths);

        Assert.Null(PropertyDocument.Parse(json, Url, parser, new PropertyParserFloorConnected(paths), out string? wrongKind));
        Assert.Contains("'x'", wrongKind, StringComparison.Ordinal);
        // Trimming first makes sure that the character cut off is the closing brace and not white
        // space. The bad x comes earlier in the text, yet the broken ending decides the reason, so
        // the reader must go on to the end after a bad value.
        Assert.Null(PropertyDocument.Parse(json.TrimEnd()[..^1], Url, parser, new PropertyParserFloorConnected(paths), out string? notJson));
        Assert.StartsWith("The document is not valid JSON", notJson, StringComparison.Ordinal);
        Assert.False(Directory.Exists(paths.GetPropertyPath("5f00aa")));
    }

    [Fact]
    public void Room_types_are_matched_on_raw_text_as_on_names()
    {
        // The loop takes the members from the enum itself, so a newly added room type is covered
        // without a change here.
        foreach (SceneClassifier.SceneType type in Enum.GetValues<SceneClassifier.SceneType>())
        {
            Assert.True(SceneClassifier.TryParseSceneType(System.Text.Encoding.UTF8.GetBytes(type.ToString()), out SceneClassifier.SceneType named));
            Assert.Equal(type, named);
        }
        // These are near misses: empty, wrong case, a trailing space, and a letter that takes two
        // bytes in UTF-8.
        foreach (string other in new[] { "", "bedroom", "BEDROOM ", "BEDRÖOM" })
        {
            Assert.False(SceneClassifier.TryParseSceneType(System.Text.Encoding.UTF8.GetBytes(other), out _));
        }
    }

    [Fact]
    public void A_value_of_the_wrong_kind_in_a_scan_read_from_the_bytes_stops_the_parse_as_in_the_tree()
    {
        using var data = new TestDataFolder();
        const string json = """{"version":"v2","id":"5f00aa","isCommercial":false,"details":{},"floors":{"f":{"floorNumber":0,"scenes":{"s":{"name":"Hall","scans":{"a":{"image":"https://img/a.jpg","x":{"no":1}}}}}}}}""";
        var parser = new PropertyParserSceneConnected(TestApp.Current.Paths);
        Assert.Null(parser.ParseAll(Documents.Read(json), Url, PropertyServerError.None));
        // Kept in a local because the next ParseAll runs on the same parser and sets LastError
        // again.
        string? fromBytes = parser.LastError;
        Assert.Null(parser.ParseAll((IReadOnlyDictionary<string, object?>)JsonTree.Parse(json)!, Url, PropertyServerError.None));

        // The whole message has to match, not just the key, so the way a document was read cannot
        // be told from its error.
        Assert.Equal(parser.LastError, fromBytes);
        Assert.Contains("'x'", fromBytes, StringComparison.Ordinal);

        // Of two values of the wrong kind, the one named is the one the tree meets first, whatever the document's order.
        string twice = json.Replace("\"isCommercial\":false", "\"isCommercial\":\"maybe\"", StringComparison.Ordinal);
        Assert.Null(parser.ParseAll((IReadOnlyDictionary<string, object?>)JsonTree.Parse(twice)!, Url, PropertyServerError.None));
        Assert.Contains("'isCommercial'", parser.LastError, StringComparison.Ordinal);
        Assert.Null(PropertyDocument.Parse(twice, Url, parser, new PropertyParserFloorConnected(TestApp.Current.Paths), out string? once, PropertyServerError.None));
        Assert.Equal(parser.LastError, once);
    }
}
