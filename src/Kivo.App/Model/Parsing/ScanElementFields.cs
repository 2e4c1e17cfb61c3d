using System.Text.Json;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// A scan entry of a document read in place, in one forward pass over its properties: the keys a scan
/// is read from are picked out as they come (the last of a repeated key wins, as a look-up finds it)
/// and every other key is passed over. Thousands of scans make the hot loop of a parse, so this
/// replaces a look-up per key, each a search of the entry, with a single walk.
/// </summary>
internal readonly struct ScanElementFields : IEntryFields
{
    private readonly JsonElement rawScanId, image, photosphereId, processedPhotosphereId, x, y, z, rotationInDegree;

    private readonly EngineLog log;

    /// <param name="log">Where a missing key asked to be logged is written.</param>
    public ScanElementFields(JsonElement entry, EngineLog log)
    {
        this.log = log;
        foreach (JsonProperty property in entry.EnumerateObject())
        {
            if (property.NameEquals("rawScanId"u8)) rawScanId = property.Value;
            else if (property.NameEquals("image"u8)) image = property.Value;
            else if (property.NameEquals("photosphereId"u8)) photosphereId = property.Value;
            else if (property.NameEquals("processedPhotosphereId"u8)) processedPhotosphereId = property.Value;
            else if (property.NameEquals("x"u8)) x = property.Value;
            else if (property.NameEquals("y"u8)) y = property.Value;
            else if (property.NameEquals("z"u8)) z = property.Value;
            else if (property.NameEquals("rotationInDegree"u8)) rotationInDegree = property.Value;
        }
    }

    public string? Text(string key, bool logMissing, string? fallback = null)
    {
        JsonElement element = Find(key);
        if (element.ValueKind != JsonValueKind.Undefined)
        {
            return JsonUtils.TextOf(key, element);
        }
        if (logMissing)
        {
            log.Error("'" + key + "' not found");
        }
        return fallback;
    }

    public int Int(string key) => Find(key) is { ValueKind: not JsonValueKind.Undefined } element ? JsonUtils.IntOf(key, element) : 0;

    public float? OptionalFloat(string key) => Find(key) is { ValueKind: not JsonValueKind.Undefined } element ? JsonUtils.FloatOf(key, element) : null;

    private JsonElement Find(string key) => key switch
    {
        "rawScanId" => rawScanId,
        "image" => image,
        "photosphereId" => photosphereId,
        "processedPhotosphereId" => processedPhotosphereId,
        "x" => x,
        "y" => y,
        "z" => z,
        "rotationInDegree" => rotationInDegree,
        _ => throw new ArgumentException("A scan is not read from '" + key + "'.", nameof(key)),
    };
}
