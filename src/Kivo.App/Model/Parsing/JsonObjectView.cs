using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// A document's top-level object over its UTF-8 bytes, read in one forward pass with a
/// <see cref="Utf8JsonReader"/> within the limits of <see cref="JsonTree"/>: where each key's value
/// lies is noted (a repeated key keeps its first place and its last value), text, numbers and
/// booleans are converted when asked for, and a nested object or array is made a tree of its own
/// only when asked for. A parser given a document not yet read reads the large parts as the pass
/// meets them (see <see cref="ITopLevelReader"/>), so the document is read once, straight into the model.
/// </summary>
/// <remarks>
/// Disposing the view gives back the pooled copy of a document read from text, after which none
/// of it may be read; an undisposed copy is left to the collector.
/// </remarks>
public sealed class JsonObjectView : IReadOnlyDictionary<string, object?>, IDisposable
{
    /// <summary>The reader's limits for a document, those of <see cref="JsonTree"/>.</summary>
    internal static readonly JsonReaderOptions Options = new() { MaxDepth = JsonTree.MAXIMUM_DEPTH };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlyMemory<byte> utf8;
    private byte[]? rented;
    private readonly List<Entry> entries = [];
    // Where the pass stands: the bytes read so far and the reader's state there.
    private int consumed;
    private JsonReaderState state;

    private JsonObjectView(ReadOnlyMemory<byte> utf8, byte[]? rented)
    {
        this.utf8 = utf8;
        this.rented = rented;
        state = new JsonReaderState(Options);
    }

    /// <summary>The document has been read to its end and is valid JSON.</summary>
    internal bool IsRead { get; private set; }

    /// <summary>Why the document is not valid JSON, once the pass has found it; null otherwise.</summary>
    internal string? Error { get; private set; }

    internal ReadOnlySpan<byte> Utf8 => utf8.Span;

    /// <summary>A document from text: from its first "{" on, as UTF-8. Null, with the reason, for a text too large or not valid UTF-16.</summary>
    internal static JsonObjectView? FromText(string text, out string? error)
    {
        int start = text.IndexOf('{', StringComparison.Ordinal);
        ReadOnlySpan<char> json = start <= 0 ? text : text.AsSpan(start);
        error = null;
        if (json.Length > JsonTree.MAXIMUM_BYTES)
        {
            error = WhyRefused(json.ToString());
            return null;
        }
        int length;
        try
        {
            length = StrictUtf8.GetByteCount(json);
        }
        catch (EncoderFallbackException)
        {
            error = WhyRefused(json.ToString());
            return null;
        }
        if (length > JsonTree.MAXIMUM_BYTES)
        {
            error = WhyRefused(json.ToString());
            return null;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
        StrictUtf8.GetBytes(json, buffer);
        return new JsonObjectView(buffer.AsMemory(0, length), buffer);
    }

    /// <summary>A document from UTF-8 bytes, which must stay unchanged while it is read; a leading byte-order mark is passed over.</summary>
    internal static JsonObjectView? FromUtf8(ReadOnlyMemory<byte> utf8, out string? error)
    {
        error = null;
        if (utf8.Length > JsonTree.MAXIMUM_BYTES)
        {
            error = WhyRefused(utf8.Span);
            return null;
        }
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        return new JsonObjectView(utf8, null);
    }

    /// <summary>
    /// Goes on with the pass. It stops before the first top-level object or array when
    /// <paramref name="toFirstContainer"/> is set; otherwise it reads to the end, giving each
    /// top-level container to <paramref name="reader"/> first. False once the document is found
    /// not to be valid JSON or not an object (see <see cref="Error"/>).
    /// </summary>
    internal bool Read(ITopLevelReader? reader = null, bool toFirstContainer = false)
    {
        if (Error is not null)
        {
            return false;
        }
        if (IsRead)
        {
            return true;
        }
        var json = new Utf8JsonReader(Utf8[consumed..], isFinalBlock: true, state);
        try
        {
            if (!ReadEntries(ref json, reader, toFirstContainer))
            {
                return false;
            }
            consumed += (int)json.BytesConsumed;
            state = json.CurrentState;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Only bad input gets here: the tree's reader tells what is wrong in its own words.
            Error = WhyRefused(Utf8);
            return false;
        }
    }

    private bool ReadEntries(ref Utf8JsonReader json, ITopLevelReader? reader, bool toFirstContainer)
    {
        // A pass that has read anything has read the opening brace.
        if (consumed == 0)
        {
            if (!json.Read())
            {
                throw new JsonException("The document is empty.");
            }
            if (json.TokenType != JsonTokenType.StartObject)
            {
                json.Skip();
                while (json.Read())
                {
                }
                Error = "The document is not a JSON object.";
                return false;
            }
        }
        while (true)
        {
            if (toFirstContainer)
            {
                // Stop before a container's name, so the pass resumes at it.
                Utf8JsonReader ahead = json;
                if (ahead.Read() && ahead.TokenType == JsonTokenType.PropertyName && ahead.Read() && ahead.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    return true;
                }
            }
            if (!json.Read() || json.TokenType == JsonTokenType.EndObject)
            {
                break;
            }
            string name = json.GetString()!;
            json.Read();
            int offset = consumed;
            int start = offset + (int)json.TokenStartIndex;
            ValueSlot slot;
            bool used = false;
            if (json.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader is not null)
            {
                JsonTokenType kind = json.TokenType;
                used = reader.TryRead(this, name, ref json, offset);
                slot = used ? ValueSlot.Container(kind, start, offset + (int)json.BytesConsumed - start) : ValueSlot.Read(ref json, offset);
            }
            else
            {
                slot = ValueSlot.Read(ref json, offset);
            }
            Add(name, slot, used);
        }
        // Nothing may follow the object.
        while (json.Read())
        {
        }
        IsRead = true;
        return true;
    }

    private void Add(string name, ValueSlot slot, bool used)
    {
        int place = PlaceOf(name);
        if (place < 0)
        {
            entries.Add(new Entry(name, slot, used, false));
            return;
        }
        Entry earlier = entries[place];
        entries[place] = new Entry(name, slot, used, earlier.Used || earlier.UsedThenRepeated);
    }

    private int PlaceOf(string key)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Name == key)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The value of <paramref name="key"/> as far as the pass has read.</summary>
    internal bool TryGetSlot(string key, out ValueSlot slot)
    {
        int place = PlaceOf(key);
        slot = place < 0 ? default : entries[place].Slot;
        return place >= 0;
    }

    /// <summary>Some container a reader took was followed by another value under its key, which is the one that counts.</summary>
    internal bool AnyUsedThenRepeated => entries.Exists(e => e.UsedThenRepeated);

    /// <summary>The container under <paramref name="key"/> was read by the pass's reader, and is the key's last value.</summary>
    internal bool WasUsed(string key)
    {
        int place = PlaceOf(key);
        return place >= 0 && entries[place].Used;
    }

    /// <summary>The whole document as a tree, numbers beyond a double's range as infinity (as the view reads them).</summary>
    internal IReadOnlyDictionary<string, object?> ToTree() => (IReadOnlyDictionary<string, object?>)JsonTree.ParseValue(Utf8)!;

    public object? this[string key] => TryGetValue(key, out object? value) ? value : throw new KeyNotFoundException("No key " + key + ".");

    public IEnumerable<string> Keys => AllEntries().Select(e => e.Name);

    public IEnumerable<object?> Values => AllEntries().Select(e => RawValues.ValueOf(Utf8, e.Slot));

    public int Count => AllEntries().Count;

    public bool ContainsKey(string key)
    {
        Read();
        return TryGetSlot(key, out _);
    }

    public bool TryGetValue(string key, out object? value)
    {
        Read();
        if (TryGetSlot(key, out ValueSlot slot))
        {
            value = RawValues.ValueOf(Utf8, slot);
            return true;
        }
        value = null;
        return false;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() =>
        AllEntries().Select(e => new KeyValuePair<string, object?>(e.Name, RawValues.ValueOf(Utf8, e.Slot))).ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        if (rented is not null)
        {
            ArrayPool<byte>.Shared.Return(rented);
            rented = null;
        }
    }

    private List<Entry> AllEntries()
    {
        Read();
        return entries;
    }

    private static string WhyRefused(ReadOnlySpan<byte> utf8)
    {
        try
        {
            JsonTree.Parse(utf8);
        }
        catch (JsonTreeException ex)
        {
            return ex.Message;
        }
        return "The document is not valid JSON.";
    }

    private static string WhyRefused(string text)
    {
        try
        {
            JsonTree.Parse(text);
        }
        catch (JsonTreeException ex)
        {
            return ex.Message;
        }
        return "The document is not valid JSON.";
    }

    private readonly record struct Entry(string Name, ValueSlot Slot, bool Used, bool UsedThenRepeated);
}
