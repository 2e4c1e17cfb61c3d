using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using Kivo.App.Model.Classification;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The values of <see cref="ValueSlot"/>s read from the document's bytes, converted as the typed
/// look-ups of <see cref="JsonUtils"/> convert the tree's values: the same results and the same
/// conversion errors, without making the tree.
/// </summary>
internal static class RawValues
{
    // Stand-ins for a container where a scalar is wanted: only their kind goes into the error's text.
    private static readonly IReadOnlyDictionary<string, object?> AnObject = new Dictionary<string, object?>();
    private static readonly IReadOnlyList<object?> AnArray = [];
    private static readonly object True = true;
    private static readonly object False = false;

    public static string TextOf(string key, ReadOnlySpan<byte> document, in ValueSlot slot) =>
        slot.Kind == JsonTokenType.String ? StringOf(document, slot) : JsonUtils.ToText(key, ScalarOf(document, slot));

    public static int IntOf(string key, ReadOnlySpan<byte> document, in ValueSlot slot) =>
        slot.Kind == JsonTokenType.Number && Utf8Parser.TryParse(slot.In(document), out int integer, out int used) && used == slot.Length
            ? integer
            : JsonUtils.ToInt(key, ScalarOf(document, slot));

    public static float FloatOf(string key, ReadOnlySpan<byte> document, in ValueSlot slot) =>
        slot.Kind == JsonTokenType.Number && JsonUtils.TryReadFiniteFloat(slot.In(document), out float number)
            ? number
            : JsonUtils.ToFloat(key, ScalarOf(document, slot));

    public static bool BoolOf(string key, ReadOnlySpan<byte> document, in ValueSlot slot) => slot.Kind switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => JsonUtils.ToBool(key, ScalarOf(document, slot)),
    };

    /// <summary>The room type a text names exactly, matched on its bytes; null for an empty or unknown name.</summary>
    public static SceneClassifier.SceneType? RoomTypeOf(string key, ReadOnlySpan<byte> document, in ValueSlot slot)
    {
        if (slot.Kind == JsonTokenType.String && !slot.Escaped)
        {
            return SceneClassifier.TryParseSceneType(slot.In(document), out SceneClassifier.SceneType named) ? named : null;
        }
        return PropertyParserCommon.NamedRoomType(TextOf(key, document, slot));
    }

    /// <summary>The value as the tree holds it; an object or an array as a tree of its own.</summary>
    public static object? ValueOf(ReadOnlySpan<byte> document, in ValueSlot slot) =>
        slot.IsContainer ? JsonTree.ParseValue(slot.In(document)) : ScalarOf(document, slot);

    private static object? ScalarOf(ReadOnlySpan<byte> document, in ValueSlot slot) => slot.Kind switch
    {
        JsonTokenType.String => StringOf(document, slot),
        JsonTokenType.Number => NumberOf(slot.In(document)),
        JsonTokenType.True => True,
        JsonTokenType.False => False,
        JsonTokenType.StartObject => AnObject,
        JsonTokenType.StartArray => AnArray,
        _ => null,
    };

    /// <summary>A 64-bit integer when the number is one, otherwise a double; infinite beyond a double's range, which every conversion refuses.</summary>
    private static object NumberOf(ReadOnlySpan<byte> raw) =>
        Utf8Parser.TryParse(raw, out long integer, out int used) && used == raw.Length ? (object)integer
        : Utf8Parser.TryParse(raw, out double real, out used) && used == raw.Length && double.IsFinite(real) ? real
        : double.PositiveInfinity;

    private static string StringOf(ReadOnlySpan<byte> document, in ValueSlot slot)
    {
        if (!slot.Escaped)
        {
            return Encoding.UTF8.GetString(slot.In(document));
        }
        // The text with its quotes, unescaped by a reader of its own.
        var reader = new Utf8JsonReader(document.Slice(slot.Start - 1, slot.Length + 2));
        reader.Read();
        return reader.GetString()!;
    }
}
