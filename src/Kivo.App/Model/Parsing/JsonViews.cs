using System.Text;
using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// Reads a document into a <see cref="JsonDocument"/> within the limits of <see cref="JsonTree"/> and
/// hands out its values as the tree's kinds, read in place.
/// </summary>
internal static class JsonViews
{
    private static readonly object True = true;
    private static readonly object False = false;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = JsonTree.MAXIMUM_DEPTH };

    /// <summary>The document of <paramref name="utf8"/>; refused as <see cref="JsonTree"/> refuses it.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Length > JsonTree.MAXIMUM_BYTES)
        {
            // The tree's own refusal, with its message.
            JsonTree.Parse(utf8.Span);
        }
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        try
        {
            return JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException)
        {
            // Only bad input gets here: the tree's reader tells what is wrong in its own words.
            JsonTree.Parse(utf8.Span);
            throw new JsonTreeException("The document is not valid JSON.");
        }
    }

    public static JsonDocument Parse(ReadOnlyMemory<char> text)
    {
        if (text.Length > JsonTree.MAXIMUM_BYTES || Encoding.UTF8.GetByteCount(text.Span) > JsonTree.MAXIMUM_BYTES)
        {
            JsonTree.Parse(text.ToString());
        }
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException)
        {
            JsonTree.Parse(text.ToString());
            throw new JsonTreeException("The document is not valid JSON.");
        }
    }

    /// <summary>The value as the tree holds it: objects and arrays as views, integers as 64-bit, other numbers as doubles.</summary>
    public static object? ValueOf(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => new JsonObjectView(element),
        JsonValueKind.Array => new JsonArrayView(element),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => NumberOf(element),
        JsonValueKind.True => True,
        JsonValueKind.False => False,
        _ => null,
    };

    /// <summary>A 64-bit integer when the number is one, otherwise a double (infinite beyond a double's range, which every typed look-up refuses).</summary>
    private static object NumberOf(JsonElement element) =>
        element.TryGetInt64(out long integer) ? integer
        : element.TryGetDouble(out double real) && double.IsFinite(real) ? (object)real
        : double.PositiveInfinity;
}
