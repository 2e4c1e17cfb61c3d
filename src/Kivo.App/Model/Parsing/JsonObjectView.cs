using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// A JSON object of a parsed <see cref="JsonDocument"/>, read in place as the dictionary the parsers
/// work on: the same values a <see cref="JsonTree"/> holds (text, 64-bit integers, doubles, booleans,
/// null, nested objects and arrays as views), made only when asked for. A repeated key keeps its first
/// place and its last value. The typed look-ups of <see cref="JsonUtils"/> read numbers, text and
/// booleans straight from the element, without boxing.
/// </summary>
/// <remarks>
/// The view of a document's top-level object owns the document: disposing it returns the document's
/// pooled memory, after which none of its views may be read. An undisposed document is left to the
/// collector.
/// </remarks>
public sealed class JsonObjectView : IReadOnlyDictionary<string, object?>, IDisposable
{
    private readonly JsonDocument? owner;
    private int hasRepeatedKeys = -1;

    internal JsonObjectView(JsonElement element, JsonDocument? owner = null)
    {
        Element = element;
        this.owner = owner;
    }

    internal JsonElement Element { get; }

    public object? this[string key] => TryGetValue(key, out object? value) ? value : throw new KeyNotFoundException("No key " + key + ".");

    public IEnumerable<string> Keys => Distinct().Select(p => p.Name);

    public IEnumerable<object?> Values => Distinct().Select(p => JsonViews.ValueOf(Last(p)));

    public int Count => HasRepeatedKeys ? Distinct().Count() : Element.GetPropertyCount();

    public bool ContainsKey(string key) => Element.TryGetProperty(key, out _);

    public bool TryGetValue(string key, out object? value)
    {
        if (Element.TryGetProperty(key, out JsonElement found))
        {
            value = JsonViews.ValueOf(found);
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>The values as elements, in the order of <see cref="Values"/>.</summary>
    internal IEnumerable<JsonElement> ValueElements() => Distinct().Select(Last);

    /// <summary>The element under <paramref name="key"/> (the last, when the key repeats).</summary>
    internal bool TryGetElement(string key, out JsonElement value) => Element.TryGetProperty(key, out value);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() =>
        Distinct().Select(p => new KeyValuePair<string, object?>(p.Name, JsonViews.ValueOf(Last(p)))).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose() => owner?.Dispose();

    /// <summary>Some key of the object appears more than once (found once, when first asked).</summary>
    internal bool HasRepeatedKeys
    {
        get
        {
            if (hasRepeatedKeys < 0)
            {
                hasRepeatedKeys = RepeatsAKey(Element) ? 1 : 0;
            }
            return hasRepeatedKeys == 1;
        }
    }

    /// <summary>The value a repeated key ends with: its last occurrence's.</summary>
    private JsonElement Last(JsonProperty property) =>
        HasRepeatedKeys && Element.TryGetProperty(property.Name, out JsonElement last) ? last : property.Value;

    /// <summary>The properties in document order, each key at its first place only.</summary>
    private IEnumerable<JsonProperty> Distinct()
    {
        if (!HasRepeatedKeys)
        {
            foreach (JsonProperty property in Element.EnumerateObject())
            {
                yield return property;
            }
            yield break;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty property in Element.EnumerateObject())
        {
            if (seen.Add(property.Name))
            {
                yield return property;
            }
        }
    }

    /// <summary>Some key of the object appears more than once.</summary>
    internal static bool RepeatsAKey(JsonElement element)
    {
        int count = element.GetPropertyCount();
        if (count < 2)
        {
            return false;
        }
        if (count <= 16 && !AnySameFingerprint(element, count))
        {
            return false;
        }
        // The keys' raw bytes are compared, making no strings: by a hash of each, then pairwise
        // within equal hashes. An escaped name may spell the same key differently, so a name that
        // holds an escape is hashed, and compared, as text.
        JsonProperty[] properties = ArrayPool<JsonProperty>.Shared.Rent(count);
        int[] hashes = ArrayPool<int>.Shared.Rent(count);
        try
        {
            int n = 0;
            foreach (JsonProperty property in element.EnumerateObject())
            {
                hashes[n] = HashOf(property);
                properties[n++] = property;
            }
            if (n <= 16)
            {
                for (int i = 0; i < n; i++)
                {
                    for (int j = i + 1; j < n; j++)
                    {
                        if (hashes[i] == hashes[j] && Same(properties[i], properties[j]))
                        {
                            return true;
                        }
                    }
                }
                return false;
            }
            Array.Sort(hashes, properties, 0, n);
            for (int start = 0, end; start < n; start = end)
            {
                for (end = start + 1; end < n && hashes[end] == hashes[start]; end++)
                {
                }
                if (end - start > 1 && AnySame(properties.AsSpan(start, end - start)))
                {
                    return true;
                }
            }
            return false;
        }
        finally
        {
            ArrayPool<JsonProperty>.Shared.Return(properties, clearArray: true);
            ArrayPool<int>.Shared.Return(hashes);
        }
    }

    /// <summary>
    /// For a small object (a scene's scans): whether two keys might be the same, told by their raw
    /// names' length and first and last bytes, making no hash. Distinct fingerprints mean distinct
    /// keys; an escaped name, which may spell a key differently, counts as a possible repeat.
    /// </summary>
    private static bool AnySameFingerprint(JsonElement element, int count)
    {
        Span<ulong> fingerprints = stackalloc ulong[count];
        int n = 0;
        foreach (JsonProperty property in element.EnumerateObject())
        {
            ReadOnlySpan<byte> name = JsonMarshal.GetRawUtf8PropertyName(property);
            if (name.Contains((byte)'\\'))
            {
                return true;
            }
            ulong fingerprint = Head(name) ^ BitOperations.RotateLeft(Head(name.Length > 8 ? name[^8..] : name), 29) ^ ((ulong)name.Length << 56);
            for (int i = 0; i < n; i++)
            {
                if (fingerprints[i] == fingerprint)
                {
                    return true;
                }
            }
            fingerprints[n++] = fingerprint;
        }
        return false;

        static ulong Head(ReadOnlySpan<byte> bytes)
        {
            ulong head = 0;
            for (int i = 0; i < bytes.Length && i < 8; i++)
            {
                head |= (ulong)bytes[i] << (8 * i);
            }
            return head;
        }
    }

    private static bool AnySame(ReadOnlySpan<JsonProperty> properties)
    {
        for (int i = 0; i < properties.Length; i++)
        {
            for (int j = i + 1; j < properties.Length; j++)
            {
                if (Same(properties[i], properties[j]))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool Same(JsonProperty first, JsonProperty second)
    {
        ReadOnlySpan<byte> a = JsonMarshal.GetRawUtf8PropertyName(first);
        ReadOnlySpan<byte> b = JsonMarshal.GetRawUtf8PropertyName(second);
        return a.Contains((byte)'\\') || b.Contains((byte)'\\') ? first.Name == second.Name : a.SequenceEqual(b);
    }

    private static int HashOf(JsonProperty property)
    {
        ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8PropertyName(property);
        var hash = new HashCode();
        hash.AddBytes(raw.Contains((byte)'\\') ? System.Text.Encoding.UTF8.GetBytes(property.Name) : raw);
        return hash.ToHashCode();
    }
}
