using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// Reads JSON text into the plain tree the parsers work on: an object becomes an ordered
/// dictionary from text keys (document order; a repeated key keeps its first place and its last
/// value), an array a list, integers 64-bit integers, other numbers doubles, plus text, booleans
/// and null. The reader walks the text without recursion and refuses documents deeper than
/// <see cref="MAXIMUM_DEPTH"/> or larger than <see cref="MAXIMUM_BYTES"/>, so hostile input ends in
/// a <see cref="JsonTreeException"/> rather than a stack overflow or an exhausted memory.
/// </summary>
public static class JsonTree
{
    public const int MAXIMUM_DEPTH = 64;

    public const long MAXIMUM_BYTES = 64L * 1024 * 1024;

    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        long byteCount = Encoding.UTF8.GetByteCount(text);
        if (byteCount > MAXIMUM_BYTES)
        {
            throw TooLarge(byteCount);
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)byteCount);
        try
        {
            int written = Encoding.UTF8.GetBytes(text, buffer);
            return Parse(buffer.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static object? Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MAXIMUM_BYTES)
        {
            throw TooLarge(utf8.Length);
        }
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MAXIMUM_DEPTH });
        try
        {
            return Read(ref reader);
        }
        catch (JsonException ex)
        {
            throw new JsonTreeException("The document is not valid JSON (line " + (ex.LineNumber + 1) + ", byte " + (ex.BytePositionInLine + 1) + ").", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new JsonTreeException("The document is not valid JSON: " + ex.Message, ex);
        }
    }

    /// <summary>The tree of <paramref name="text"/>, or null with the reason.</summary>
    public static bool TryParse(string text, out object? root, out string? error)
    {
        try
        {
            root = Parse(text);
            error = null;
            return true;
        }
        catch (JsonTreeException ex)
        {
            root = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The tree of one value of a document already read whole (see <see cref="JsonObjectView"/>): a
    /// number beyond a double's range is infinity, which every typed look-up refuses, as the view reads it.
    /// </summary>
    internal static object? ParseValue(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MAXIMUM_DEPTH });
        return Read(ref reader, hugeNumbersAreInfinite: true);
    }

    /// <summary>The tree of <paramref name="utf8"/>, or null with the reason.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out object? root, out string? error)
    {
        try
        {
            root = Parse(utf8);
            error = null;
            return true;
        }
        catch (JsonTreeException ex)
        {
            root = null;
            error = ex.Message;
            return false;
        }
    }

    private static object? Read(ref Utf8JsonReader reader, bool hugeNumbersAreInfinite = false)
    {
        if (!reader.Read())
        {
            throw new JsonTreeException("The document is empty.");
        }
        var open = new Stack<object>();
        string? pendingKey = null;
        object? root = null;
        bool haveRoot = false;
        try
        {
            ReadValues(ref reader, open, ref pendingKey, ref root, ref haveRoot, hugeNumbersAreInfinite);
        }
        catch (JsonException ex) when (open.Count >= MAXIMUM_DEPTH)
        {
            throw new JsonTreeException("The document nests deeper than " + MAXIMUM_DEPTH + " levels.", ex);
        }
        if (!haveRoot || open.Count != 0)
        {
            throw new JsonTreeException("The document ends before its last value does.");
        }
        return root;
    }

    private static void ReadValues(ref Utf8JsonReader reader, Stack<object> open, ref string? pendingKey, ref object? root, ref bool haveRoot, bool hugeNumbersAreInfinite)
    {
        do
        {
            object? value;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    pendingKey = reader.GetString();
                    continue;
                case JsonTokenType.StartObject:
                    value = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                    break;
                case JsonTokenType.StartArray:
                    value = new List<object?>();
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    open.Pop();
                    continue;
                case JsonTokenType.String:
                    value = reader.GetString();
                    break;
                case JsonTokenType.Number:
                    value = ReadNumber(ref reader, hugeNumbersAreInfinite);
                    break;
                case JsonTokenType.True:
                    value = true;
                    break;
                case JsonTokenType.False:
                    value = false;
                    break;
                case JsonTokenType.Null:
                    value = null;
                    break;
                default:
                    continue;
            }
            if (open.Count == 0)
            {
                root = value;
                haveRoot = true;
            }
            else if (open.Peek() is OrderedDictionary<string, object?> parent)
            {
                parent[pendingKey!] = value;
            }
            else
            {
                ((List<object?>)open.Peek()).Add(value);
            }
            if (value is OrderedDictionary<string, object?> or List<object?>)
            {
                open.Push(value);
            }
        }
        while (reader.Read());
    }

    private static object ReadNumber(ref Utf8JsonReader reader, bool hugeNumbersAreInfinite)
    {
        if (reader.TryGetInt64(out long integer))
        {
            return integer;
        }
        if (reader.TryGetDouble(out double real) && double.IsFinite(real))
        {
            return real;
        }
        if (hugeNumbersAreInfinite)
        {
            return double.PositiveInfinity;
        }
        throw new JsonTreeException("The document holds a number beyond the range of a double.");
    }

    private static JsonTreeException TooLarge(long byteCount) =>
        new("The document is " + byteCount + " bytes long, more than the " + MAXIMUM_BYTES + " bytes accepted.");
}
