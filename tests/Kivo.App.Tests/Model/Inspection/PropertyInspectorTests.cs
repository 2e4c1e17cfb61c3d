/*
 * Checks the JSON that PropertyInspector prints for a parsed property: the fields and their order,
 * the values after parsing, and how gaps and server errors show. Inspect does the whole trip from
 * document text through the parsers to the description and back into a JsonElement. The tests then
 * compare key lists and single values, so a change in the parsers or the navigation graph can fail
 * here as well as one in the inspector.
 */
using System.Text.Json;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Inspection;
using Kivo.App.Model.Parsing;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Model.Parsing;

namespace Kivo.App.Tests.Model.Inspection;

public sealed class PropertyInspectorTests
{
    /// <summary>
    /// Parses the document, requires that no error is reported, and reads the description back as
    /// JSON. A given serverError is passed to the parser and leads to a bare property, still
    /// without a parse error.
    /// </summary>
    private static JsonElement Inspect(string document, PropertyServerError? serverError = null)
    {
        Property property = PropertyDocument.Parse(document, "https://svc/properties/api/v2/x", new PropertyParserSceneConnected(TestApp.Current.Paths), new PropertyParserFloorConnected(TestApp.Current.Paths), out string? error, serverError)!;
        Assert.Null(error);
        using var json = JsonDocument.Parse(PropertyInspector.Describe(property));
        // The clone outlives the JsonDocument, which is disposed on return; the element itself
        // would not.
        return json.RootElement.Clone();
    }

    /// <summary>
    /// EnumerateObject follows the order of the text, so comparing these lists also pins the field
    /// order.
    /// </summary>
    private static string[] Keys(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void The_description_lists_the_fields_in_their_fixed_order()
    {
        using var data = new TestDataFolder();
        JsonElement root = Inspect(Documents.SceneConnected);
        // The lists are compared whole, so adding, removing or moving a printed field means
        // changing the matching list here.
        Assert.Equal(["id", "dataType", "serverError", "isCommercial", "shareUrl", "details", "coverPhotos", "agentLogo", "floors", "portals", "navGraph"], Keys(root));
        Assert.Equal(["price", "address", "description", "squareFeet", "pricePerMetric", "bedrooms", "bathrooms", "transactionType", "agentLogo"], Keys(root.GetProperty("details")));
        JsonElement scene = root.GetProperty("floors")[0].GetProperty("scenes")[0];
        Assert.Equal(["id", "name", "processedSceneId", "order", "floor", "roomType", "thumbnail", "scans"], Keys(scene));
        Assert.Equal(["id", "name", "floor", "yaw", "position", "photosphereId", "processedPhotosphereId", "image"], Keys(scene.GetProperty("scans")[0]));
        Assert.Equal(["number", "isExterior", "scenes", "horizontalConnections"], Keys(root.GetProperty("floors")[0]));
        Assert.Equal(["firstProcessedSceneId", "secondProcessedSceneId", "firstPhotosphereId", "secondPhotosphereId", "position"], Keys(root.GetProperty("floors")[0].GetProperty("horizontalConnections")[0]));
        Assert.Equal(["name", "destination", "originSceneId", "floor", "position"], Keys(root.GetProperty("portals")[0]));
        Assert.Equal(["hasBuilt", "floors", "minFloor", "maxFloor", "scans"], Keys(root.GetProperty("navGraph")));
    }

    [Fact]
    public void Values_are_the_models_after_the_coordinate_mapping_with_the_graph_built()
    {
        using var data = new TestDataFolder();
        JsonElement root = Inspect(Documents.SceneConnected);
        Assert.Equal(("5f00aa", "SCENE_CONNECTED", "None", true), (root.GetProperty("id").GetString(), root.GetProperty("dataType").GetString(), root.GetProperty("serverError").GetString(), root.GetProperty("isCommercial").GetBoolean()));
        JsonElement scan = root.GetProperty("floors")[0].GetProperty("scenes")[0].GetProperty("scans")[0];
        // Raw text pins the number format too: 1 and not 1.0. The spaces and line breaks of the
        // indented output are stripped before the comparison.
        Assert.Equal("[2.5,1,-1]", scan.GetProperty("position").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal("-86.5", scan.GetProperty("yaw").GetRawText());
        Assert.Equal("hall-1.jpg", scan.GetProperty("image").GetProperty("name").GetString());
        Assert.Equal("HALL", root.GetProperty("floors")[0].GetProperty("scenes")[0].GetProperty("roomType").GetString());
        // A floor without connections prints an empty array, not null.
        Assert.Empty(root.GetProperty("floors")[1].GetProperty("horizontalConnections").EnumerateArray());

        JsonElement portal = root.GetProperty("portals")[0];
        Assert.Equal(2, portal.GetProperty("floor").GetInt32());
        JsonElement graph = root.GetProperty("navGraph");
        Assert.True(graph.GetProperty("hasBuilt").GetBoolean());
        // The floors keep an unsorted order, 2 before 0, while the lowest and highest are worked
        // out separately as 0 and 2.
        Assert.Equal("[2,0]", graph.GetProperty("floors").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal((0, 2), (graph.GetProperty("minFloor").GetInt32(), graph.GetProperty("maxFloor").GetInt32()));

        JsonElement scans = graph.GetProperty("scans");
        // The graph is keyed by photosphere id, and one scan of this document goes by the id
        // "Unknown".
        Assert.Equal(["ps-1", "Unknown", "ps-3"], Keys(scans));
        Assert.Equal(["Unknown"], scans.GetProperty("ps-1").GetProperty("siblings").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["Stairs down"], scans.GetProperty("ps-1").GetProperty("portals").EnumerateArray().Select(e => e.GetString()));
        Assert.Empty(scans.GetProperty("ps-3").GetProperty("portals").EnumerateArray());
        // Through connections need not be mutual: ps-1 leads to ps-3, but ps-3 leads to "Unknown",
        // the sibling of ps-1.
        Assert.Equal(["ps-3"], scans.GetProperty("ps-1").GetProperty("throughConnections").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["Unknown"], scans.GetProperty("ps-3").GetProperty("throughConnections").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void What_the_model_leaves_empty_prints_as_null()
    {
        using var data = new TestDataFolder();
        // The smallest document that leaves gaps: one scene with one scan, a connection to
        // processed scene 99, which does not exist, and a portal that names no origin scene.
        string document = """
            { "version": "v2", "id": "p", "floors": { "f": { "floorNumber": 0, "scenes": {
                "a": { "name": "A", "processedSceneId": 1, "scans": { "1": { "image": "https://i/1.jpg", "photosphereId": "one" } } } } } },
              "horizontalConnections": { "0": [ { "firstProcessedSceneId": 1, "secondProcessedSceneId": 99 } ] },
              "portals": [ { "name": "Door", "z": 0.5 } ] }
            """;
        JsonElement root = Inspect(document);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("agentLogo").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("shareUrl").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("details").GetProperty("price").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("floors")[0].GetProperty("scenes")[0].GetProperty("thumbnail").ValueKind);
        JsonElement one = root.GetProperty("navGraph").GetProperty("scans").GetProperty("one");
        // The connection to scene 99 is not dropped: it stays in the list as a single null entry,
        // so code that reads the list must allow for null.
        Assert.Equal(JsonValueKind.Null, Assert.Single(one.GetProperty("throughConnections").EnumerateArray()).ValueKind);
        // Though it names no origin scene, the portal is attached to the only scan there is.
        Assert.Equal(["Door"], one.GetProperty("portals").EnumerateArray().Select(e => e.GetString()));
    }

    [Theory]
    [InlineData(PropertyServerError.ServerError)]
    [InlineData(PropertyServerError.DoesNotExist)]
    public void A_bare_property_prints_without_a_graph(PropertyServerError error)
    {
        using var data = new TestDataFolder();
        // The document is complete and would parse in full, yet the server error outweighs it: id
        // is null, the floors are empty and the data type is NOT_STATED.
        JsonElement root = Inspect(Documents.SceneConnected, error);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("id").ValueKind);
        Assert.Equal(("NOT_STATED", error.ToString()), (root.GetProperty("dataType").GetString(), root.GetProperty("serverError").GetString()));
        Assert.Empty(root.GetProperty("floors").EnumerateArray());
        // The graph itself is null here, not an object whose hasBuilt is false.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("navGraph").ValueKind);
    }
}
