using System.Runtime.InteropServices;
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
            switch (KeyOf(property))
            {
                case Key.RawScanId:
                    rawScanId = property.Value;
                    break;
                case Key.Image:
                    image = property.Value;
                    break;
                case Key.PhotosphereId:
                    photosphereId = property.Value;
                    break;
                case Key.ProcessedPhotosphereId:
                    processedPhotosphereId = property.Value;
                    break;
                case Key.X:
                    x = property.Value;
                    break;
                case Key.Y:
                    y = property.Value;
                    break;
                case Key.Z:
                    z = property.Value;
                    break;
                case Key.RotationInDegree:
                    rotationInDegree = property.Value;
                    break;
            }
        }
    }

    private enum Key
    {
        Other,
        RawScanId,
        Image,
        PhotosphereId,
        ProcessedPhotosphereId,
        X,
        Y,
        Z,
        RotationInDegree,
    }

    /// <summary>The key by its raw name, told apart by length first; a name that holds an escape (rare) as the reader unescapes it.</summary>
    private static Key KeyOf(JsonProperty property)
    {
        ReadOnlySpan<byte> name = JsonMarshal.GetRawUtf8PropertyName(property);
        Key key = name.Length switch
        {
            1 => name[0] switch { (byte)'x' => Key.X, (byte)'y' => Key.Y, (byte)'z' => Key.Z, _ => Key.Other },
            5 when name.SequenceEqual("image"u8) => Key.Image,
            9 when name.SequenceEqual("rawScanId"u8) => Key.RawScanId,
            13 when name.SequenceEqual("photosphereId"u8) => Key.PhotosphereId,
            16 when name.SequenceEqual("rotationInDegree"u8) => Key.RotationInDegree,
            22 when name.SequenceEqual("processedPhotosphereId"u8) => Key.ProcessedPhotosphereId,
            _ => Key.Other,
        };
        if (key != Key.Other || !name.Contains((byte)'\\'))
        {
            return key;
        }
        return property.NameEquals("rawScanId"u8) ? Key.RawScanId
            : property.NameEquals("image"u8) ? Key.Image
            : property.NameEquals("photosphereId"u8) ? Key.PhotosphereId
            : property.NameEquals("processedPhotosphereId"u8) ? Key.ProcessedPhotosphereId
            : property.NameEquals("x"u8) ? Key.X
            : property.NameEquals("y"u8) ? Key.Y
            : property.NameEquals("z"u8) ? Key.Z
            : property.NameEquals("rotationInDegree"u8) ? Key.RotationInDegree
            : Key.Other;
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
