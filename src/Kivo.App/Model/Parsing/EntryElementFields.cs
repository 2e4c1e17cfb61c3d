using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Kivo.App.Model.Classification;
using Kivo.Engine.Logging;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// An object entry of a document read in place, in one forward pass over its properties: the keys
/// the entry is read from are picked out as they come (the last of a repeated key wins, as a look-up
/// finds it) and every other key is passed over. Thousands of scans make the hot loop of a parse, so
/// this replaces a look-up per key, each a search of the entry, with a single walk, and makes no view.
/// </summary>
internal readonly struct EntryElementFields : IEntryFields
{
    private readonly EntryKeys keys;
    private readonly Found found;
    // Bit i: the entry has the key at place i of its keys.
    private readonly int present;
    private readonly EngineLog log;

    /// <param name="log">Where a missing key asked to be logged is written.</param>
    public EntryElementFields(JsonElement entry, EntryKeys keys, EngineLog log)
    {
        this.keys = keys;
        this.log = log;
        foreach (JsonProperty property in entry.EnumerateObject())
        {
            int index = keys.IndexOf(property);
            if (index >= 0)
            {
                found[index] = property.Value;
                present |= 1 << index;
            }
        }
    }

    /// <summary>The value under <paramref name="key"/>; false when the entry has none.</summary>
    public bool TryGetElement(string key, out JsonElement element)
    {
        int index = keys.IndexOf(key);
        element = found[index];
        return (present & (1 << index)) != 0;
    }

    public string? Text(string key, bool logMissing, string? fallback = null)
    {
        if (TryGetElement(key, out JsonElement element))
        {
            return JsonUtils.TextOf(key, element);
        }
        if (logMissing)
        {
            log.Error("'" + key + "' not found");
        }
        return fallback;
    }

    public int Int(string key) => TryGetElement(key, out JsonElement element) ? JsonUtils.IntOf(key, element) : 0;

    public float? OptionalFloat(string key) => TryGetElement(key, out JsonElement element) ? JsonUtils.FloatOf(key, element) : null;

    /// <summary>A text value is matched as the document holds it, with no string made for it; any other value as its text.</summary>
    public SceneClassifier.SceneType? RoomType(string key, bool logMissing)
    {
        if (!TryGetElement(key, out JsonElement element))
        {
            return PropertyParserCommon.NamedRoomType(Text(key, logMissing));
        }
        if (element.ValueKind == JsonValueKind.String)
        {
            ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8Value(element);
            if (raw.Length >= 2 && raw[0] == (byte)'"')
            {
                raw = raw[1..^1];
            }
            if (!raw.Contains((byte)'\\'))
            {
                return SceneClassifier.TryParseSceneType(raw, out SceneClassifier.SceneType named) ? named : null;
            }
        }
        return PropertyParserCommon.NamedRoomType(JsonUtils.TextOf(key, element));
    }

    [InlineArray(EntryKeys.MAXIMUM)]
    private struct Found
    {
        private JsonElement element;
    }
}
