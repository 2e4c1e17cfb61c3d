using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// Where one value of a document lies in its UTF-8 bytes, recorded as a reader passes it: a text's
/// content between its quotes, a number's digits, or an object's or array's whole extent. The value
/// is converted only when asked for (see <see cref="RawValues"/>), so a repeated key costs no text.
/// </summary>
internal readonly struct ValueSlot
{
    private ValueSlot(JsonTokenType kind, int start, int length, bool escaped)
    {
        Kind = kind;
        Start = start;
        Length = length;
        Escaped = escaped;
    }

    public JsonTokenType Kind { get; }

    public int Start { get; }

    public int Length { get; }

    /// <summary>A text holding an escape, which must be unescaped to be read.</summary>
    public bool Escaped { get; }

    public bool IsContainer => Kind is JsonTokenType.StartObject or JsonTokenType.StartArray;

    /// <summary>An object or an array that starts at <paramref name="start"/> and takes <paramref name="length"/> bytes.</summary>
    public static ValueSlot Container(JsonTokenType kind, int start, int length) => new(kind, start, length, false);

    /// <summary>
    /// The value the reader stands on (the token after a property name), passed over: an object or
    /// an array is skipped to its end. <paramref name="offset"/> is where the reader's bytes start in the document.
    /// </summary>
    public static ValueSlot Read(ref Utf8JsonReader reader, int offset)
    {
        int start = offset + (int)reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                JsonTokenType kind = reader.TokenType;
                reader.Skip();
                return new ValueSlot(kind, start, offset + (int)reader.BytesConsumed - start, false);
            case JsonTokenType.String:
                return new ValueSlot(JsonTokenType.String, start + 1, reader.ValueSpan.Length, reader.ValueIsEscaped);
            default:
                return new ValueSlot(reader.TokenType, start, reader.ValueSpan.Length, false);
        }
    }

    /// <summary>The value's bytes: a text without its quotes, a container whole.</summary>
    public ReadOnlySpan<byte> In(ReadOnlySpan<byte> document) => document.Slice(Start, Length);
}
