using System.Drawing;

namespace Kivo.App.Model.Classification;

/// <summary>Names the kinds of room, derives a room type from a room name, and tidies marker titles.</summary>
public sealed class SceneClassifier
{
    /// <summary>Room categories; the version-2 "type" key uses these names.</summary>
    public enum SceneType
    {
        OTHER = 0,
        EXTERIOR = 1,
        DRIVE = 2,
        FRONT_GARDEN = 3,
        FRONT_PATIO = 4,
        HALL = 5,
        LOBBY = 6,
        RECEPTION = 7,
        DINING_ROOM = 8,
        KITCHEN_RECEPTION = 9,
        KITCHEN_DINING_ROOM = 10,
        KITCHEN = 11,
        UTILITY_ROOM = 12,
        CONSERVATORY = 13,
        LIBRARY = 14,
        ENTERTAINMENT_ROOM = 15,
        STUDY = 16,
        GYM = 17,
        W_C = 18,
        MASTER_BEDROOM = 19,
        MASTER_ENSUITE = 20,
        BEDROOM = 21,
        DRESSING_ROOM = 22,
        WALK_IN_WARDROBE = 23,
        ENSUITE = 24,
        BATHROOM = 25,
        SUN_ROOM = 26,
        BALCONY = 27,
        STORAGE = 28,
        STUDIO = 29,
        BASEMENT = 30,
        CELLAR = 31,
        TERRACE = 32,
        PATIO = 33,
        POOL = 34,
        GARDEN = 35,
        GARAGE = 36,
        WINTER_GARDEN = 37,
        OUT_BUILDING = 38,
        STAIRS = 39,
        ELEVATOR_SHAFT = 40,
        LIFT_SHAFT = 41,
    }

    /// <summary>Broad areas of a home that room types fall into.</summary>
    public enum AreaType
    {
        VERTICAL_PENETRATION = 0,
        LIVING_SPACE = 1,
        HYGIENE_AREA = 2,
        OTHER_AREA = 3,
        AMENITY = 4,
    }

    private static readonly (string Word, SceneType Type)[] NameRules =
    [
        ("Bedroom", SceneType.BEDROOM),
        ("Bathroom", SceneType.BATHROOM),
        ("Hall", SceneType.HALL),
        ("Exterior", SceneType.EXTERIOR),
        ("Kitchen/Reception", SceneType.KITCHEN_RECEPTION),
        ("Balcony", SceneType.EXTERIOR),
    ];

    private static readonly Dictionary<string, SceneType> TypesByName =
        Enum.GetValues<SceneType>().ToDictionary(type => type.ToString(), type => type, StringComparer.Ordinal);

    private static readonly Dictionary<string, SceneType>.AlternateLookup<ReadOnlySpan<char>> TypesByNameAsSpans =
        TypesByName.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The area of every room type.</summary>
    public static IReadOnlyDictionary<SceneType, AreaType> RoomAreas { get; } = BuildRoomAreas();

    /// <summary>The first rule whose word the name contains, ignoring letter case; OTHER otherwise.</summary>
    public SceneType GetRoomType(string? roomName)
    {
        if (string.IsNullOrEmpty(roomName))
        {
            return SceneType.OTHER;
        }
        foreach ((string word, SceneType type) in NameRules)
        {
            if (roomName.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return type;
            }
        }
        return SceneType.OTHER;
    }

    /// <summary>The room type a text names exactly (letter case included), if any.</summary>
    public static bool TryParseSceneType(string? name, out SceneType type)
    {
        type = SceneType.OTHER;
        return name is not null && TypesByName.TryGetValue(name, out type);
    }

    /// <summary>
    /// As <see cref="TryParseSceneType(string?, out SceneType)"/>, for a name given as UTF-8 (the raw
    /// text of a document's value), making no string: the names are ASCII, so any other byte matches none.
    /// </summary>
    public static bool TryParseSceneType(ReadOnlySpan<byte> utf8Name, out SceneType type)
    {
        type = SceneType.OTHER;
        if (utf8Name.Length is 0 or > 64 || !System.Text.Ascii.IsValid(utf8Name))
        {
            return false;
        }
        Span<char> name = stackalloc char[utf8Name.Length];
        System.Text.Ascii.ToUtf16(utf8Name, name, out _);
        return TypesByNameAsSpans.TryGetValue(name, out type);
    }

    /// <summary>The title without trailing spaces (U+0020 only).</summary>
    public string GetPrettifiedTitleText(string titleText) => titleText.TrimEnd(' ');

    public Color GetColor(SceneType room) => Color.White;

    private static Dictionary<SceneType, AreaType> BuildRoomAreas()
    {
        var areas = new Dictionary<SceneType, AreaType>();
        void Put(AreaType area, params SceneType[] types)
        {
            foreach (SceneType type in types)
            {
                areas[type] = area;
            }
        }
        Put(AreaType.LIVING_SPACE, SceneType.HALL, SceneType.RECEPTION, SceneType.DINING_ROOM, SceneType.KITCHEN_RECEPTION, SceneType.KITCHEN_DINING_ROOM,
            SceneType.KITCHEN, SceneType.UTILITY_ROOM, SceneType.STUDY, SceneType.MASTER_BEDROOM, SceneType.BEDROOM, SceneType.DRESSING_ROOM,
            SceneType.WALK_IN_WARDROBE, SceneType.STORAGE, SceneType.STUDIO, SceneType.BASEMENT, SceneType.CELLAR);
        Put(AreaType.OTHER_AREA, SceneType.EXTERIOR, SceneType.DRIVE, SceneType.FRONT_GARDEN, SceneType.FRONT_PATIO, SceneType.TERRACE, SceneType.PATIO,
            SceneType.GARDEN, SceneType.GARAGE, SceneType.WINTER_GARDEN, SceneType.OUT_BUILDING, SceneType.CONSERVATORY, SceneType.LIBRARY,
            SceneType.ENTERTAINMENT_ROOM, SceneType.SUN_ROOM, SceneType.BALCONY, SceneType.OTHER);
        Put(AreaType.HYGIENE_AREA, SceneType.W_C, SceneType.ENSUITE, SceneType.MASTER_ENSUITE, SceneType.BATHROOM);
        Put(AreaType.AMENITY, SceneType.LOBBY, SceneType.GYM, SceneType.POOL);
        Put(AreaType.VERTICAL_PENETRATION, SceneType.STAIRS, SceneType.LIFT_SHAFT, SceneType.ELEVATOR_SHAFT);
        return areas;
    }
}
