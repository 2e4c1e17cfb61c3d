/*
 * Checks how PropertyParserFloorConnected turns a document with a flat list of rooms into a
 * Property with a single floor. Each test opens a TestDataFolder first. Most then go through
 * Parse, which runs the parser and fails on any LastError before the test looks at the result. The
 * last test calls PropertyDocument.Parse instead, handing it both parsers to see which one the
 * version mark selects.
 */
using System.Numerics;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Classification;
using Kivo.App.Model.Parsing;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Model.Parsing;

public sealed class FloorConnectedParserTests
{
    /// <summary>
    /// The server error is passed as None instead of being read from the document, so these tests
    /// depend only on the rooms and portals. LastError is checked before the property, so a refused
    /// parse shows its reason and not just a null.
    /// </summary>
    private static Property Parse(string json)
    {
        var parser = new PropertyParserFloorConnected(TestApp.Current.Paths);
        Property? property = parser.ParseAll(Documents.Read(json), "https://svc/properties/api/v1/5f00bb", PropertyServerError.None);
        Assert.Null(parser.LastError);
        return Assert.IsType<Property>(property);
    }

    [Fact]
    public void Rooms_become_one_scan_scenes_in_one_floor_with_floors_from_their_height()
    {
        using var data = new TestDataFolder();
        Property property = Parse(Documents.FloorConnected);

        Assert.Equal(PropertyDataType.FLOOR_CONNECTED, property.DataType);
        Floor floor = Assert.Single(property.Structure.Floors);
        Assert.Equal((0, false), (floor.Number, floor.IsExterior));
        Assert.Equal(["r1", "r2", "r3", "r4"], floor.Scenes.Select(s => s.Id));
        Assert.All(floor.Scenes, scene => Assert.Equal(scene.Id, Assert.Single(scene.Scans).Id));
        // The one Floor object is number 0, yet its scenes carry floors of their own: the fourth
        // room lies at height 2.7 and gets floor 2. A scene's Floor can therefore differ from the
        // Number of the Floor that holds it.
        Assert.Equal([0, 0, 1, 2], floor.Scenes.Select(s => s.Floor));
        Assert.Equal([0, 0, 1, 2], floor.Scenes.Select(s => s.Scans[0].Floor));
        Assert.Equal([0, 1, 2, 3], floor.Scenes.Select(s => s.OrderingIndex));
        Assert.Equal([270f, 0f, 0f, 0f], floor.Scenes.Select(s => s.Scans[0].Yaw));
        Assert.Equal(new Vector3(2.5f, 2.7f, -1f), floor.Scenes[3].Scans[0].Position);
        Assert.Equal(("p1", "Unknown"), (floor.Scenes[0].Scans[0].Photosphere!.Id, floor.Scenes[1].Scans[0].Photosphere!.Id));
        Assert.NotNull(floor.Scenes[0].Thumbnail);
        Assert.Null(floor.Scenes[1].Thumbnail);
        Assert.Equal(0, floor.Scenes[0].ProcessedSceneId);
        Assert.Empty(floor.HorizontalConnections);
    }

    [Fact]
    public void A_missing_type_comes_from_the_name_and_only_an_exact_name_sets_one()
    {
        using var data = new TestDataFolder();
        Property property = Parse(Documents.FloorConnected);
        // The third and fourth rooms are both named "Bedroom", as the numbering test shows, yet
        // they read as KITCHEN and OTHER. The name therefore does not decide the type of every
        // room.
        Assert.Equal(
            [SceneClassifier.SceneType.BEDROOM, SceneClassifier.SceneType.BEDROOM, SceneClassifier.SceneType.KITCHEN, SceneClassifier.SceneType.OTHER],
            property.Structure.Floors[0].Scenes.Select(s => s.RoomType));
    }

    [Fact]
    public void Shared_names_count_the_portals_first_and_number_the_rooms_in_order()
    {
        using var data = new TestDataFolder();
        Property property = Parse(Documents.FloorConnected);
        // One portal and three rooms share "Bedroom", which makes four. The rooms count down 4, 3,
        // 2 in document order, and the 1 is left over for the portal, whose own name stays plain.
        Assert.Equal(["Bedroom\n(4)", "Master Bedroom", "Bedroom\n(3)", "Bedroom\n(2)"], property.Structure.AllScans().Select(s => s.Name));
        Assert.Equal("Bedroom", property.Structure.Portals.Single().Name);
    }

    [Fact]
    public void Three_rooms_of_one_name_without_portals_count_three_two_one()
    {
        using var data = new TestDataFolder();
        // The replace has to match the portals text exactly. If that text changes in Documents,
        // nothing is removed and the rooms still count from 4.
        Property property = Parse(Documents.FloorConnected.Replace("\"portals\": [ { \"name\": \"Bedroom\", \"destination\": \"r2\", \"z\": 1 } ],", "", StringComparison.Ordinal));
        Assert.Equal(["Bedroom\n(3)", "Master Bedroom", "Bedroom\n(2)", "Bedroom\n(1)"], property.Structure.AllScans().Select(s => s.Name));
    }

    [Fact]
    public void Without_rooms_there_is_one_empty_floor()
    {
        using var data = new TestDataFolder();
        Property property = Parse("""{ "id": "5f00bb" }""");
        // Parse has already required LastError to be null, so a document without rooms counts as a
        // good parse with an empty floor, not as a failure.
        Assert.Empty(Assert.Single(property.Structure.Floors).Scenes);
    }

    [Fact]
    public void The_document_picks_its_parser_by_version()
    {
        using var data = new TestDataFolder();
        var v2 = new PropertyParserSceneConnected(TestApp.Current.Paths);
        var v1 = new PropertyParserFloorConnected(TestApp.Current.Paths);
        Assert.Equal(PropertyDataType.FLOOR_CONNECTED, PropertyDocument.Parse(Documents.FloorConnected, "u/5f00bb", v2, v1, out _)!.DataType);
        Assert.Equal(PropertyDataType.SCENE_CONNECTED, PropertyDocument.Parse(Documents.SceneConnected, "u/5f00aa", v2, v1, out _)!.DataType);
        // The mark is matched by case, so "V2" goes to the floor connected parser without an
        // error, although the rest of the document is laid out for the other one.
        Assert.Equal(PropertyDataType.FLOOR_CONNECTED, PropertyDocument.Parse(Documents.SceneConnected.Replace("\"v2\"", "\"V2\"", StringComparison.Ordinal), "u", v2, v1, out _)!.DataType);
        // An empty array is valid JSON, so the refusal comes from the rule that the top level must
        // be an object.
        Assert.Null(PropertyDocument.Parse("[]", "u", v2, v1, out string? error));
        Assert.Equal("The document is not a JSON object.", error);
    }
}
