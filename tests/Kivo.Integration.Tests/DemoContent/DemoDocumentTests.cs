/*
 * Reads the generated demo documents as plain JSON and checks their keys, their cross-references
 * and the files they name. Scene-connected properties (v2.json) and the floor-connected cottage
 * (v1.json) have different shapes and get separate tests, while CheckHeader, CheckImage and
 * CheckPhotosphere cover what they share. Expected numbers come from the generator's own plan or
 * from the fixture's picture size. The tests only read the shared content, so they do not depend
 * on their order.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kivo.DemoContent;
using SkiaSharp;

namespace Kivo.Integration.Tests.DemoContent;

/// <summary>The generated documents carry the keys the parsers read, and every file they name exists.</summary>
[Collection(GeneratedContentCollection.NAME)]
public sealed partial class DemoDocumentTests(GeneratedContentFixture content)
{
    /// <summary>
    /// These lists name the keys that must be present. AssertKeys ignores additional ones, so a new
    /// key in the documents does not fail a test until it is added here.
    /// </summary>
    private static readonly string[] TopLevelKeys = ["version", "error", "id", "isCommercial", "shortenedUrl", "coverPhoto", "details", "portals"];
    private static readonly string[] DetailKeys = ["agentLogo", "price", "address", "description", "sqft", "pricePerMetric", "bedrooms", "bathrooms", "transactionType"];
    private static readonly string[] SceneKeys = ["name", "type", "id", "processedSceneId", "order", "thumbnail", "scans"];
    private static readonly string[] ScanKeys = ["rawScanId", "image", "photosphereId", "processedPhotosphereId", "x", "y", "z", "rotationInDegree"];
    private static readonly string[] ConnectionKeys = ["firstProcessedSceneId", "secondProcessedSceneId", "firstPhotosphereId", "secondPhotosphereId", "x", "y", "z"];
    private static readonly string[] PortalKeys = ["name", "destination", "locationRoomId", "x", "y", "z"];
    private static readonly string[] RoomKeys = ["id", "name", "image", "photosphereId", "thumbnail", "x", "y", "z", "rotationInDegree"];
    /// <summary>
    /// The type names a v2 scene may carry; a generated scene with a type outside this list fails.
    /// </summary>
    private static readonly string[] SceneTypes =
    [
        "OTHER", "EXTERIOR", "DRIVE", "FRONT_GARDEN", "FRONT_PATIO", "HALL", "LOBBY", "RECEPTION", "DINING_ROOM", "KITCHEN_RECEPTION",
        "KITCHEN_DINING_ROOM", "KITCHEN", "UTILITY_ROOM", "CONSERVATORY", "LIBRARY", "ENTERTAINMENT_ROOM", "STUDY", "GYM", "W_C",
        "MASTER_BEDROOM", "MASTER_ENSUITE", "BEDROOM", "DRESSING_ROOM", "WALK_IN_WARDROBE", "ENSUITE", "BATHROOM", "SUN_ROOM", "BALCONY",
        "STORAGE", "STUDIO", "BASEMENT", "CELLAR", "TERRACE", "PATIO", "POOL", "GARDEN", "GARAGE", "WINTER_GARDEN", "OUT_BUILDING",
        "STAIRS", "ELEVATOR_SHAFT", "LIFT_SHAFT",
    ];

    /// <summary>
    /// Letters, digits, dot, underscore and hyphen only: a name with a slash, a space or a percent
    /// sign fails, so the names need no escaping in an address.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex SafeName();

    /// <summary>
    /// The cottage is left out because it has no v2.json; it has a test of its own below.
    /// </summary>
    public static TheoryData<string> SceneConnectedIds => new() { "demo-house", "demo-flat", "demo-office", "demo-withdrawn" };

    [Theory]
    [MemberData(nameof(SceneConnectedIds))]
    public void SceneConnectedDocumentsHaveEveryKeyAndConsistentLinks(string id)
    {
        using var doc = Read(id, "v2.json");
        var root = doc.RootElement;
        AssertKeys(root, [.. TopLevelKeys, "floors", "horizontalConnections"]);
        Assert.Equal("v2", root.GetProperty("version").GetString());
        Assert.Equal(id == "demo-withdrawn" ? "IsNotPublished" : "None", root.GetProperty("error").GetString());
        Assert.Equal(id, root.GetProperty("id").GetString());
        Assert.Equal(id == "demo-office", root.GetProperty("isCommercial").GetBoolean());
        // $BASE$ is literal text in the generated files, standing where the service's address
        // belongs.
        Assert.Equal("$BASE$properties/" + id, root.GetProperty("shortenedUrl").GetString());
        CheckHeader(id, root);

        // Filled while walking the floors and used afterwards: connections and portals refer to
        // scenes and scans by id, so the whole set has to be known before a reference can be
        // judged.
        var sceneIds = new Dictionary<int, string>();
        var scanIds = new HashSet<string>();
        var floorNumbers = new HashSet<long>();
        foreach (var floor in root.GetProperty("floors").EnumerateObject())
        {
            AssertKeys(floor.Value, ["floorNumber", "isExterior", "scenes"]);
            // The property name repeats the number inside it, as text: floor 1 must sit under "1".
            Assert.Equal(floor.Name, floor.Value.GetProperty("floorNumber").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(floorNumbers.Add(floor.Value.GetProperty("floorNumber").GetInt32()), "floor numbers repeat");
            foreach (var scene in floor.Value.GetProperty("scenes").EnumerateObject())
            {
                var s = scene.Value;
                AssertKeys(s, SceneKeys);
                Assert.Contains(s.GetProperty("type").GetString(), SceneTypes);
                // Dictionary.Add throws on a key it already holds, so this also checks that
                // processedSceneId does not repeat within the document.
                sceneIds.Add(s.GetProperty("processedSceneId").GetInt32(), s.GetProperty("id").GetString()!);
                CheckImage(id, s.GetProperty("thumbnail").GetString()!);
                Assert.NotEmpty(s.GetProperty("scans").EnumerateObject());
                foreach (var scan in s.GetProperty("scans").EnumerateObject())
                {
                    AssertKeys(scan.Value, ScanKeys);
                    // The set spans all floors, so an id used in two scenes fails as well. Portals
                    // and connections name their targets by this id alone and would otherwise be
                    // ambiguous.
                    Assert.True(scanIds.Add(scan.Value.GetProperty("photosphereId").GetString()!), "photosphere ids repeat");
                    CheckPhotosphere(id, scan.Value.GetProperty("image").GetString()!);
                }
            }
        }

        foreach (var group in root.GetProperty("horizontalConnections").EnumerateObject())
        {
            // Connections are grouped under a floor number written as text, and that floor must
            // exist.
            Assert.Contains(long.Parse(group.Name, System.Globalization.CultureInfo.InvariantCulture), floorNumbers);
            foreach (var connection in group.Value.EnumerateArray())
            {
                AssertKeys(connection, ConnectionKeys);
                Assert.Contains(connection.GetProperty("firstProcessedSceneId").GetInt32(), sceneIds.Keys);
                Assert.Contains(connection.GetProperty("secondProcessedSceneId").GetInt32(), sceneIds.Keys);
                Assert.Contains(connection.GetProperty("firstPhotosphereId").GetString()!, scanIds);
                Assert.Contains(connection.GetProperty("secondPhotosphereId").GetString()!, scanIds);
            }
        }
        foreach (var portal in root.GetProperty("portals").EnumerateArray())
        {
            AssertKeys(portal, PortalKeys);
            // The two references use different ids: the destination is a scan's photosphereId,
            // while locationRoomId is a scene's string id and not its processedSceneId.
            Assert.Contains(portal.GetProperty("destination").GetString()!, scanIds);
            Assert.Contains(portal.GetProperty("locationRoomId").GetString(), sceneIds.Values);
        }
    }

    /// <summary>
    /// Fixes the features that make the house a useful sample. Most counts are lower limits, so
    /// rooms can be added freely, but the two indoor floors and the single exterior one are exact.
    /// </summary>
    [Fact]
    public void TheHouseHasTwoStoreysAGardenStairsAndARepeatedRoomName()
    {
        using var doc = Read("demo-house", "v2.json");
        var root = doc.RootElement;
        var floors = root.GetProperty("floors").EnumerateObject().Select(f => f.Value).ToList();
        Assert.Single(floors, f => f.GetProperty("isExterior").GetBoolean());
        var indoor = floors.Where(f => !f.GetProperty("isExterior").GetBoolean()).ToList();
        Assert.Equal(2, indoor.Count);
        var scenes = indoor.SelectMany(f => f.GetProperty("scenes").EnumerateObject().Select(s => s.Value)).ToList();
        Assert.True(scenes.Count >= 8);
        // The garden's scenes are included from here on; the count of eight above is for indoor
        // scenes alone.
        var allScenes = floors.SelectMany(f => f.GetProperty("scenes").EnumerateObject().Select(s => s.Value)).ToList();
        var scanCounts = allScenes.Select(s => s.GetProperty("scans").EnumerateObject().Count()).ToList();
        Assert.True(scanCounts.Sum() >= 14);
        // Asks for at least one scene with exactly two scans and, below, one with exactly three.
        Assert.Contains(2, scanCounts);
        Assert.Contains(3, scanCounts);
        Assert.Contains(allScenes.GroupBy(s => s.GetProperty("name").GetString()), g => g.Count() >= 2);

        // Portals must be found at both levels, 0 and 1, so the stairs can be taken from either
        // end.
        var portalLevels = root.GetProperty("portals").EnumerateArray().Select(p => p.GetProperty("z").GetDouble()).ToList();
        Assert.Contains(0.0, portalLevels);
        Assert.Contains(1.0, portalLevels);
        int connections = root.GetProperty("horizontalConnections").EnumerateObject().Sum(g => g.Value.GetArrayLength());
        Assert.True(connections >= 10);
    }

    [Fact]
    public void TheCottageIsFloorConnectedWithRoomsOnTwoHeights()
    {
        // The absence of v2.json is part of the sample: it marks the cottage as a property with
        // only the older document.
        Assert.False(File.Exists(Path.Combine(content.PropertyFolder("demo-cottage"), "v2.json")));
        using var doc = Read("demo-cottage", "v1.json");
        var root = doc.RootElement;
        AssertKeys(root, [.. TopLevelKeys, "rooms"]);
        Assert.NotEqual("v2", root.GetProperty("version").GetString());
        CheckHeader("demo-cottage", root);
        var rooms = root.GetProperty("rooms").EnumerateArray().ToList();
        foreach (var room in rooms)
        {
            AssertKeys(room, RoomKeys);
            CheckPhotosphere("demo-cottage", room.GetProperty("image").GetString()!);
            CheckImage("demo-cottage", room.GetProperty("thumbnail").GetString()!);
        }
        // The distinct heights are sorted and compared as a whole, so a room at a third height
        // fails just as a missing level does.
        Assert.Equal(new[] { 0.0, 1.0 }, rooms.Select(r => r.GetProperty("z").GetDouble()).Distinct().Order());
        // Most rooms leave their type to the name, which covers every name the classifier knows.
        Assert.Contains(rooms, r => !r.TryGetProperty("type", out _));
        var names = rooms.Select(r => r.GetProperty("name").GetString()!).ToList();
        // A word may appear anywhere in a room's name and in either case, so "Master bedroom"
        // would satisfy "Bedroom".
        foreach (string word in new[] { "Bedroom", "Bathroom", "Hall", "Exterior", "Kitchen/Reception" })
        {
            Assert.Contains(names, n => n.Contains(word, StringComparison.OrdinalIgnoreCase));
        }
    }

    [Theory]
    [InlineData("demo-house", "£675,000")]
    [InlineData("demo-flat", "£1,650 pcm")]
    [InlineData("demo-office", "£48,500 pa")]
    [InlineData("demo-cottage", "£395,000")]
    [InlineData("demo-withdrawn", "£210,000")]
    public void SummariesCarryIdAndPriceAndOnlyTheWithdrawnListingIsUnpublished(string id, string price)
    {
        using var doc = Read(id, "summary.json");
        Assert.Equal(id, doc.RootElement.GetProperty("id").GetString());
        Assert.Equal(price, doc.RootElement.GetProperty("price").GetString());
        // An empty or filled file named "unpublished" counts alike: only its presence is compared,
        // and it must be there for demo-withdrawn and absent for the other four.
        Assert.Equal(id == "demo-withdrawn", File.Exists(Path.Combine(content.PropertyFolder(id), "unpublished")));
    }

    [Fact]
    public void EveryIdHasItsFolderAndTheContentIsUpToDate()
    {
        Assert.Equal("demo-house", DemoGenerator.PropertyIds[0]);
        // The order is compared too, not just the membership, so a new or moved property has to be
        // entered here.
        Assert.Equal(["demo-house", "demo-flat", "demo-office", "demo-cottage", "demo-withdrawn"], DemoGenerator.PropertyIds);
        Assert.True(DemoGenerator.IsUpToDate(content.Content));
        Assert.Equal(DemoGenerator.ContentVersion, File.ReadAllText(Path.Combine(content.Content, "demo-version.txt")).Trim());
    }

    /// <summary>
    /// Takes each scan back to the plan's coordinates. A scan with x 250, y -130 and z 1 must
    /// belong to a point with X 2.5 and Z 1.3 on the floor of level 1. Dropping the sign on y would
    /// mirror the house, and dropping the division would make it a hundred times too large.
    /// </summary>
    [Fact]
    public void ScanPositionsFollowTheCoordinateMapping()
    {
        // (x / 100, z, -y / 100) of each scan is the capture point the house's photosphere was rendered from.
        using var doc = Read("demo-house", "v2.json");
        var plan = DemoProperties.House;
        foreach (var floor in doc.RootElement.GetProperty("floors").EnumerateObject())
        {
            foreach (var scene in floor.Value.GetProperty("scenes").EnumerateObject())
            {
                foreach (var scan in scene.Value.GetProperty("scans").EnumerateObject())
                {
                    var s = scan.Value;
                    // Single throws if the plan has no point with this id, or more than one, so a
                    // stray or doubled id fails here as well.
                    var point = plan.Points.Single(p => p.PhotosphereId == s.GetProperty("photosphereId").GetString());
                    Assert.Equal(point.X, s.GetProperty("x").GetDouble() / 100, 3);
                    Assert.Equal(point.Z, -s.GetProperty("y").GetDouble() / 100, 3);
                    // The height is a floor level and not a distance, so it is compared without
                    // scaling.
                    Assert.Equal(point.Floor.Level, s.GetProperty("z").GetDouble());
                }
            }
        }
    }

    /// <summary>
    /// Checks the part that v1 and v2 documents have in common. The details are read with
    /// GetString, which throws on a JSON number, so price, sqft and the room counts must be written
    /// as non-empty strings.
    /// </summary>
    private void CheckHeader(string id, JsonElement root)
    {
        AssertKeys(root.GetProperty("details"), DetailKeys);
        foreach (string key in DetailKeys)
        {
            Assert.False(string.IsNullOrEmpty(root.GetProperty("details").GetProperty(key).GetString()), key);
        }

        CheckImage(id, root.GetProperty("coverPhoto").GetString()!);
        string logo = CheckImage(id, root.GetProperty("details").GetProperty("agentLogo").GetString()!);
        Assert.EndsWith(".png", logo, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows an address to its file: "$BASE$files/demo-flat/a.jpg" loses its prefix, and "a.jpg"
    /// is looked up in the files folder of demo-flat. An address that names another property's
    /// folder fails at the prefix. The bare name is returned so that callers can check its
    /// extension.
    /// </summary>
    private string CheckImage(string id, string url)
    {
        string prefix = "$BASE$files/" + id + "/";
        Assert.StartsWith(prefix, url, StringComparison.Ordinal);
        string name = url[prefix.Length..];
        Assert.Matches(SafeName(), name);
        string path = Path.Combine(content.FilesFolder(id), name);
        Assert.True(File.Exists(path), url);
        // SKCodec.Create gives null when it does not recognise the data, so a file that merely
        // exists but is no picture fails.
        using var codec = SKCodec.Create(path);
        Assert.NotNull(codec);
        return name;
    }

    private void CheckPhotosphere(string id, string url)
    {
        string name = CheckImage(id, url);
        Assert.EndsWith(".jpg", name, StringComparison.Ordinal);
        using var codec = SKCodec.Create(Path.Combine(content.FilesFolder(id), name));
        // A photosphere covers 360 degrees across and 180 down, hence a picture twice as wide as
        // it is high, at the size the fixture asked for.
        Assert.Equal(GeneratedContentFixture.SIZE, codec.Info.Width);
        Assert.Equal(GeneratedContentFixture.SIZE / 2, codec.Info.Height);
    }

    /// <summary>
    /// The caller owns the document and must keep it undisposed while it uses elements taken from
    /// it.
    /// </summary>
    private JsonDocument Read(string id, string file) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content.PropertyFolder(id), file)));

    /// <summary>
    /// Only presence is checked: a key whose value is null passes, and the callers test the values
    /// they care about.
    /// </summary>
    private static void AssertKeys(JsonElement element, IEnumerable<string> keys)
    {
        foreach (string key in keys)
        {
            Assert.True(element.TryGetProperty(key, out _), $"missing \"{key}\"");
        }
    }
}
