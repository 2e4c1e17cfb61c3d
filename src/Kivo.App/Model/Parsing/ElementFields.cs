using System.Text.Json;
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

    public int Int(string key) => entry.TryGetProperty(key, out JsonElement element) ? JsonUtils.IntOf(key, element) : 0;

    public float? OptionalFloat(string key) => entry.TryGetProperty(key, out JsonElement element) ? JsonUtils.FloatOf(key, element) : null;
}
