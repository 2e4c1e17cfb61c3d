using System.Runtime.InteropServices;
using System.Text.Json;
using Kivo.App.Model.Classification;
using Kivo.Engine.Logging;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The fields of an object entry of a document read in place, looked up key by key as its view
/// looks them up (the last of a repeated key wins), with no view made for the entry. Missing keys
/// asked to be logged go to <paramref name="log"/>.
/// </summary>
internal readonly struct ElementFields(JsonElement entry, EngineLog log) : IEntryFields
{
    public string? Text(string key, bool logMissing, string? fallback = null)
    {
        if (entry.TryGetProperty(key, out JsonElement element))
        {
            return JsonUtils.TextOf(key, element);
        }
        if (logMissing)
        {
            log.Error("'" + key + "' not found");
        }
        return fallback;
    }

    /// <summary>A text value is matched as the document holds it, with no string made for it; any other value as its text.</summary>
    public SceneClassifier.SceneType? RoomType(string key, bool logMissing)
    {
        if (!entry.TryGetProperty(key, out JsonElement element))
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

    public int Int(string key) => entry.TryGetProperty(key, out JsonElement element) ? JsonUtils.IntOf(key, element) : 0;

    public float? OptionalFloat(string key) => entry.TryGetProperty(key, out JsonElement element) ? JsonUtils.FloatOf(key, element) : null;
}
