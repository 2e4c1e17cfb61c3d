using System.Numerics;
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Classification;
using Kivo.App.Model.Navigation;
using Kivo.App.Model.Parsing;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Model.Parsing;

public sealed class SceneConnectedParserTests
{
    private const string Url = "https://svc.example/properties/api/v2/5f00aa";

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
        Assert.Equal(("cover.jpg?w=800", Path.Join(TestApp.Current.Paths.GetCoverPhotosPath("5f00aa"), "cover.jpg?w=800"), "5f00aa"), (cover.Name, cover.PathAndFileName, cover.ParentPropertyId));
        ImageAsset logo = Assert.IsType<ImageAsset>(property.AgentLogo);
        Assert.Equal((ImageAssetType.AgentLogo, "agent.png", Path.Join(TestApp.Current.Paths.GetAgentLogosPath(), "agent.png"), "AgentLogos"), (logo.ImageType, logo.Name, logo.PathAndFileName, logo.ParentPropertyId));
        Assert.Equal("https://img.example/logos/agent.png", details.AgentLogo);

        Assert.Equal([2, 0], property.Structure.Floors.Select(f => f.Number));
        Floor upper = property.Structure.Floors[0];
        Assert.Equal(["Hall", "Kitchen"], upper.Scenes.Select(s => s.Name));
        Scene hall = upper.Scenes[0];
        Assert.Equal(("scene-hall", 11, 2, 2, SceneClassifier.SceneType.HALL), (hall.Id, hall.ProcessedSceneId, hall.OrderingIndex, hall.Floor, hall.RoomType));
        Assert.Equal(SceneClassifier.SceneType.OTHER, upper.Scenes[1].RoomType);
        Assert.Equal(Path.Join(TestApp.Current.Paths.GetThumbnailsPath("5f00aa"), "hall.jpg"), hall.Thumbnail!.PathAndFileName);

        Scan first = hall.Scans[0];
        Assert.Equal(("raw-1", 101, 2, "Hall"), (first.Id, first.ProcessedPhotosphereId, first.Floor, first.Name));
        Assert.Equal(new Vector3(2.5f, 1f, -1f), first.Position);
        Assert.Equal(-86.5f, first.Yaw);
        Assert.Equal(("ps-1", "hall-1.jpg", ImageAssetType.Photosphere), (first.Photosphere!.Id, first.Photosphere.Name, first.Photosphere.ImageType));
        Assert.Same(hall, first.ParentScene);
        Scan second = hall.Scans[1];
        Assert.Equal(("Unknown", 0f, Vector3.Zero), (second.Photosphere!.Id, second.Yaw, second.Position));

        Scene garden = property.Structure.Floors[1].Scenes.Single();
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
        Assert.Same(upper.Scenes[0], connection.FirstScene);
        Assert.Same(upper.Scenes[1], connection.SecondScene);
        Assert.Same(upper.Scenes[0].Scans[0], connection.FirstScan);
        Assert.Same(upper.Scenes[1].Scans[0], connection.SecondScan);
        Assert.Equal(new Vector3(1f, 1f, 0.5f), connection.Position);
        Assert.Empty(property.Structure.Floors[1].HorizontalConnections);

        Assert.Equal(["Stairs down", "Garden door"], property.Structure.Portals.Select(p => p.Name));
        Portal stairs = property.Structure.Portals[0];
        Assert.Equal(("ps-3", "scene-hall", new Vector3(0.1f, 2.5f, -0.2f)), (stairs.Destination, stairs.OriginSceneId, stairs.Position));
        Assert.Equal("", property.Structure.Portals[1].OriginSceneId);
    }

    [Fact]
    public void Agent_logos_of_the_same_file_name_share_one_file()
    {
        using var data = new TestDataFolder();
        Property first = Parse(Documents.SceneConnected);
        Property second = Parse(Documents.SceneConnected.Replace("5f00aa", "5f00ab", StringComparison.Ordinal)
            .Replace("https://img.example/logos/agent.png", "https://other.example/brand/agent.png", StringComparison.Ordinal));
        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal(first.AgentLogo!.PathAndFileName, second.AgentLogo!.PathAndFileName);
        Assert.Equal(("AgentLogos", "AgentLogos"), (first.AgentLogo.ParentPropertyId, second.AgentLogo.ParentPropertyId));
    }

    [Fact]
    public void Folders_are_made_for_the_parsed_property_only()
    {
        using var data = new TestDataFolder();
        Parse(Documents.SceneConnected);
        Assert.Equal(
            ["Properties", "Properties/5f00aa", "Properties/5f00aa/CoverPhotos", "Properties/5f00aa/FloorPlans", "Properties/5f00aa/Maps",
             "Properties/5f00aa/Photospheres", "Properties/5f00aa/Thumbnails", "Properties/AgentLogos"],
            data.AllFiles());
    }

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
        string document = Documents.SceneConnected.Replace("\"floorNumber\": 2,", "\"floorNumber\": 2, \"floorPlan\": \"https://i/..\",", StringComparison.Ordinal);
        Assert.True(Parse(Documents.SceneConnected).AllImagesHaveUrls());
        Property property = Parse(document);
        Assert.Null(Assert.Single(property.FloorPlans).PathAndFileName);
        Assert.False(property.AllImagesHaveUrls());
    }

    private static string TwoHalls(string portals) => $$"""
        { "version": "v2", "id": "p", "floors": { "f": { "floorNumber": 0, "scenes": {
            "a": { "name": "Hall", "scans": { "1": { "image": "https://i/1.jpg" } } },
            "b": { "name": "Hall", "scans": { "2": { "image": "https://i/2.jpg" } } },
            "c": { "name": "Study", "scans": { "3": { "image": "https://i/3.jpg" } } } } } },
          "portals": [ {{portals}} ] }
        """;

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
        Assert.Equal(["Bedroom\n(3)", "Bedroom\n(2)", "Bedroom\n(1)", "Study", "Study"], property.Structure.AllScans().Select(s => s.Name));
    }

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
        Assert.False(PropertyParserSceneConnected.IsSceneConnectedData(null));
    }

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
        Assert.Equal(expected, new PropertyParserFloorConnected(TestApp.Current.Paths).ParseServerError(Documents.Read(json)));
    }

    [Theory]
    [InlineData(PropertyServerError.ServerError)]
    [InlineData(PropertyServerError.DoesNotExist)]
    public void A_server_error_or_missing_property_gives_a_bare_property_and_writes_nothing(PropertyServerError error)
    {
        using var data = new TestDataFolder();
        var parser = new PropertyParserSceneConnected(TestApp.Current.Paths);
        Property property = Assert.IsType<Property>(parser.ParseAll(Documents.Read(Documents.SceneConnected), Url, error));
        Assert.Equal((error, PropertyDataType.NOT_STATED, (string?)null), (property.PropertyServerError, property.DataType, property.Id));
        Assert.Empty(property.Structure.Floors);
        Assert.Empty(data.AllFiles());
    }

    [Fact]
    public void A_null_tree_gives_a_bare_property_of_no_stated_kind()
    {
        Property property = Assert.IsType<Property>(new PropertyParserSceneConnected(TestApp.Current.Paths).ParseAll(null, Url, PropertyServerError.None));
        Assert.Equal(PropertyDataType.NOT_STATED, property.DataType);
    }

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
        Assert.Null(parser.ParseAll(Documents.Read(json), Url, PropertyServerError.None));
        Assert.Contains(key, parser.LastError, StringComparison.Ordinal);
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
        string json = Documents.SceneConnected.Replace("\"id\": \"5f00aa\"", "\"id\": " + System.Text.Json.JsonSerializer.Serialize(id), StringComparison.Ordinal);
        Property property = Assert.IsType<Property>(parser.ParseAll(Documents.Read(json), Url, PropertyServerError.None));
        Assert.NotNull(parser.LastError);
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
        string json = Documents.SceneConnected.Replace("https://img.example/p/hall-2.jpg", url.Replace("\\", "\\\\").Replace("\u0000", "\\u0000"), StringComparison.Ordinal);
        Property property = Parse(json);
        ImageAsset photosphere = property.Structure.Floors[0].Scenes[0].Scans[1].Photosphere!;
        Assert.Equal(url, photosphere.Url);
        Assert.Null(photosphere.Name);
        Assert.Null(photosphere.PathAndFileName);
        Assert.False(property.AllImagesHaveUrls());
        Assert.DoesNotContain(photosphere, property.GetPhotospheresToDownload());
    }

    [Fact]
    public void An_image_keeps_the_name_its_url_gave_it_when_the_url_changes()
    {
        using var data = new TestDataFolder();
        ImageAsset photosphere = Parse(Documents.SceneConnected).Structure.Floors[0].Scenes[0].Scans[0].Photosphere!;
        Assert.True(photosphere.HasUsablePath);

        photosphere.Url = "https://img.example/elsewhere/other.jpg";

        Assert.Equal(("hall-1.jpg", Path.Join(TestApp.Current.Paths.GetPhotospheresPath("5f00aa"), "hall-1.jpg")), (photosphere.Name, photosphere.PathAndFileName));
    }

    [Theory]
    // Repeated keys (the last wins), an escaped key, keys the parser does not read, converted kinds and nulls.
    [InlineData("""{"rawScanId":"first","image":"https://img/a.jpg","x":1,"\u0079":"250","z":null,"rotationInDegree":"10","photosphereId":7,"extra":{"x":99},"rawScanId":"last","processedPhotosphereId":2.5}""")]
    // Every key missing, and an entry that is not an object.
    [InlineData("""{}""")]
    [InlineData("""[1,2]""")]
    public void A_scan_read_in_place_reads_as_the_tree_reads_it(string scan)
    {
        using var data = new TestDataFolder();
        string json = """{"version":"v2","id":"5f00aa","isCommercial":false,"details":{},"floors":{"f":{"floorNumber":0,"scenes":{"s":{"name":"Hall","id":"s1","scans":{"a":SCAN,"b":{"image":"https://other/a.jpg","photosphereId":"p2"},"a":SCAN}}}}},"portals":[{"name":"Hall"}]}"""
            .Replace("SCAN", scan, StringComparison.Ordinal);
        var tree = (IReadOnlyDictionary<string, object?>)JsonTree.Parse(json)!;

        Property fromTree = Assert.IsType<Property>(new PropertyParserSceneConnected(TestApp.Current.Paths).ParseAll(tree, Url, PropertyServerError.None));
        Property inPlace = Assert.IsType<Property>(new PropertyParserSceneConnected(TestApp.Current.Paths).ParseAll(Documents.Read(json), Url, PropertyServerError.None));

        Assert.Equal(Kivo.App.Model.Inspection.PropertyInspector.Describe(fromTree), Kivo.App.Model.Inspection.PropertyInspector.Describe(inPlace));
        Assert.Equal(
            fromTree.Structure.AllScans().Select(s => (s.Name, s.Photosphere?.PathAndFileName, s.Photosphere?.HasUsablePath)),
            inPlace.Structure.AllScans().Select(s => (s.Name, s.Photosphere?.PathAndFileName, s.Photosphere?.HasUsablePath)));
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
    public void A_scene_read_in_place_reads_as_the_tree_reads_it(string scene)
    {
        using var data = new TestDataFolder();
        string json = """{"version":"v2","id":"5f00aa","isCommercial":false,"details":{},"floors":{"f":{"floorNumber":0,"scenes":{"s":SCENE,"t":{"name":"Hall","type":"KITCHEN"},"s":SCENE}}},"horizontalConnections":{"0":[{"firstProcessedSceneId":0,"secondPhotosphereId":"Unknown","x":"5"},3]}}"""
            .Replace("SCENE", scene, StringComparison.Ordinal);
        var tree = (IReadOnlyDictionary<string, object?>)JsonTree.Parse(json)!;

        Property fromTree = Assert.IsType<Property>(new PropertyParserSceneConnected(TestApp.Current.Paths).ParseAll(tree, Url, PropertyServerError.None));
        Property inPlace = Assert.IsType<Property>(new PropertyParserSceneConnected(TestApp.Current.Paths).ParseAll(Documents.Read(json), Url, PropertyServerError.None));

        Assert.Equal(Kivo.App.Model.Inspection.PropertyInspector.Describe(fromTree), Kivo.App.Model.Inspection.PropertyInspector.Describe(inPlace));
        Assert.Equal(
            fromTree.Structure.Floors.SelectMany(f => f.Scenes).Select(s => (s.RoomType, s.Name, s.Scans.Count)),
            inPlace.Structure.Floors.SelectMany(f => f.Scenes).Select(s => (s.RoomType, s.Name, s.Scans.Count)));
    }

    [Fact]
    public void Room_types_are_matched_on_raw_text_as_on_names()
    {
        foreach (SceneClassifier.SceneType type in Enum.GetValues<SceneClassifier.SceneType>())
        {
            Assert.True(SceneClassifier.TryParseSceneType(System.Text.Encoding.UTF8.GetBytes(type.ToString()), out SceneClassifier.SceneType named));
            Assert.Equal(type, named);
        }
        foreach (string other in new[] { "", "bedroom", "BEDROOM ", "BEDRÖOM" })
        {
            Assert.False(SceneClassifier.TryParseSceneType(System.Text.Encoding.UTF8.GetBytes(other), out _));
        }
    }

    [Fact]
    public void A_value_of_the_wrong_kind_in_a_scan_read_in_place_stops_the_parse_as_in_the_tree()
    {
        using var data = new TestDataFolder();
        const string json = """{"version":"v2","id":"5f00aa","isCommercial":false,"details":{},"floors":{"f":{"floorNumber":0,"scenes":{"s":{"name":"Hall","scans":{"a":{"image":"https://img/a.jpg","x":{"no":1}}}}}}}}""";
        var parser = new PropertyParserSceneConnected(TestApp.Current.Paths);
        Assert.Null(parser.ParseAll(Documents.Read(json), Url, PropertyServerError.None));
        string? inPlace = parser.LastError;
        Assert.Null(parser.ParseAll((IReadOnlyDictionary<string, object?>)JsonTree.Parse(json)!, Url, PropertyServerError.None));

        Assert.Equal(parser.LastError, inPlace);
        Assert.Contains("'x'", inPlace, StringComparison.Ordinal);
    }
}
