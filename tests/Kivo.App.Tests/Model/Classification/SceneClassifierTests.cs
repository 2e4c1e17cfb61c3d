/*
 * Pins how room names map to scene types, how titles are trimmed, and that the type table is
 * complete and its names parse strictly. The classifier is created afresh for each call, so the
 * cases share no state and can run in any order.
 */
using Kivo.App.Model.Classification;

namespace Kivo.App.Tests.Model.Classification;

public sealed class SceneClassifierTests
{
    /// <summary>
    /// Position in the name does not decide: "BATHROOM BEDROOM" is a bedroom, so bedroom is tested
    /// before bathroom. Case is ignored, and the kitchen type needs the slash, so "Kitchen
    /// reception" falls to OTHER, as do empty and null.
    /// </summary>
    [Theory]
    [InlineData("Family bathroom", SceneClassifier.SceneType.BATHROOM)]
    [InlineData("Bedroom with bathroom", SceneClassifier.SceneType.BEDROOM)]
    [InlineData("BATHROOM BEDROOM", SceneClassifier.SceneType.BEDROOM)]
    [InlineData("Upper balcony", SceneClassifier.SceneType.EXTERIOR)]
    [InlineData("Exterior front", SceneClassifier.SceneType.EXTERIOR)]
    [InlineData("Entrance hallway", SceneClassifier.SceneType.HALL)]
    [InlineData("Kitchen/Reception", SceneClassifier.SceneType.KITCHEN_RECEPTION)]
    [InlineData("kitchen/reception room", SceneClassifier.SceneType.KITCHEN_RECEPTION)]
    [InlineData("Kitchen", SceneClassifier.SceneType.OTHER)]
    [InlineData("Kitchen reception", SceneClassifier.SceneType.OTHER)]
    [InlineData("", SceneClassifier.SceneType.OTHER)]
    [InlineData(null, SceneClassifier.SceneType.OTHER)]
    public void A_room_type_follows_the_first_word_the_name_contains(string? name, SceneClassifier.SceneType expected)
    {
        Assert.Equal(expected, new SceneClassifier().GetRoomType(name));
    }

    /// <summary>
    /// Trimming stops at the first character from the end that is not a space, so a tab survives
    /// along with the space before it.
    /// </summary>
    [Theory]
    [InlineData("Hall  ", "Hall")]
    [InlineData("  Hall", "  Hall")]
    [InlineData("Hall\t", "Hall\t")]
    [InlineData("Hall \t ", "Hall \t")]
    public void Titles_lose_trailing_spaces_only(string title, string expected)
    {
        Assert.Equal(expected, new SceneClassifier().GetPrettifiedTitleText(title));
    }

    [Fact]
    public void Every_room_type_has_an_area_and_names_parse_only_exactly()
    {
        // A scene type added without an entry in RoomAreas fails here.
        Assert.All(Enum.GetValues<SceneClassifier.SceneType>(), type => Assert.True(SceneClassifier.RoomAreas.ContainsKey(type)));
        Assert.Equal(SceneClassifier.AreaType.VERTICAL_PENETRATION, SceneClassifier.RoomAreas[SceneClassifier.SceneType.LIFT_SHAFT]);
        Assert.True(SceneClassifier.TryParseSceneType("W_C", out SceneClassifier.SceneType wc));
        Assert.Equal(SceneClassifier.SceneType.W_C, wc);
        Assert.False(SceneClassifier.TryParseSceneType("w_c", out _));
        // Enum.TryParse would accept a number as text, so the classifier has to turn it down
        // itself.
        Assert.False(SceneClassifier.TryParseSceneType("18", out _));
        Assert.Equal(System.Drawing.Color.White, new SceneClassifier().GetColor(SceneClassifier.SceneType.POOL));
    }
}
