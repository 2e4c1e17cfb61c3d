using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;
using Kivo.App.Cache;
using Kivo.App.Storage;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// Typed look-ups in a JSON tree read by <see cref="JsonTree"/>, and saving and loading records as
/// indented JSON files. A look-up of a missing key leaves the place untouched and answers false
/// (and, given a log, writes the missing key to it);
/// a present value that does not convert to the kind asked for throws
/// <see cref="JsonConversionException"/>, which stops the whole parse.
/// </summary>
public static class JsonUtils
{
    private static readonly JsonSerializerOptions RecordOptions = new() { WriteIndented = true, IncludeFields = true };

    public static bool TryToGetString(IReadOnlyDictionary<string, object?>? dictionary, string key, ref string? value, EngineLog? missingKeysLog)
    {
        if (dictionary is JsonObjectView view && view.TryGetSlot(key, out ValueSlot slot))
        {
            value = RawValues.TextOf(key, view.Utf8, slot);
            return true;
        }
        if (!TryGetValue(dictionary, key, missingKeysLog, out object? raw))
        {
            return false;
        }
        value = ToText(key, raw);
        return true;
    }

    public static bool TryToGetInt(IReadOnlyDictionary<string, object?>? dictionary, string key, ref int value, EngineLog? missingKeysLog)
    {
        if (dictionary is JsonObjectView view && view.TryGetSlot(key, out ValueSlot slot))
        {
            value = RawValues.IntOf(key, view.Utf8, slot);
            return true;
        }
        if (!TryGetValue(dictionary, key, missingKeysLog, out object? raw))
        {
            return false;
        }
        value = ToInt(key, raw);
        return true;
    }

    public static bool TryToGetFloat(IReadOnlyDictionary<string, object?>? dictionary, string key, ref float value, EngineLog? missingKeysLog)
    {
        if (dictionary is JsonObjectView view && view.TryGetSlot(key, out ValueSlot slot))
        {
            value = RawValues.FloatOf(key, view.Utf8, slot);
            return true;
        }
        if (!TryGetValue(dictionary, key, missingKeysLog, out object? raw))
        {
            return false;
        }
        value = ToFloat(key, raw);
        return true;
    }

    public static bool TryToGetBool(IReadOnlyDictionary<string, object?>? dictionary, string key, ref bool value, EngineLog? missingKeysLog)
    {
        if (dictionary is JsonObjectView view && view.TryGetSlot(key, out ValueSlot slot))
        {
            value = RawValues.BoolOf(key, view.Utf8, slot);
            return true;
        }
        if (!TryGetValue(dictionary, key, missingKeysLog, out object? raw))
        {
            return false;
        }
        value = ToBool(key, raw);
        return true;
    }

    /// <summary>
    /// A number's raw text as the tree reads it, narrowed to a float: a 64-bit integer when it is
    /// one (read from the raw digits, which stop at a fraction or an exponent), else a double.
    /// False for a number beyond a float's range.
    /// </summary>
    internal static bool TryReadFiniteFloat(ReadOnlySpan<byte> raw, out float number)
    {
        number = Utf8Parser.TryParse(raw, out long integer, out int used) && used == raw.Length ? integer
            : TryReadShortDecimal(raw, out double real) || (Utf8Parser.TryParse(raw, out real, out used) && used == raw.Length) ? (float)real
            : float.NaN;
        return float.IsFinite(number);
    }

    private static readonly double[] PowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    /// <summary>
    /// A number of at most 15 digits with a fraction and no exponent, as the full parser reads it: its
    /// digits and the power of ten are both exact doubles, so their quotient is the correctly rounded value.
    /// </summary>
    private static bool TryReadShortDecimal(ReadOnlySpan<byte> raw, out double value)
    {
        value = 0;
        bool negative = raw.Length > 0 && raw[0] == (byte)'-';
        long digits = 0;
        int count = 0;
        int fraction = -1;
        for (int i = negative ? 1 : 0; i < raw.Length; i++)
        {
            byte c = raw[i];
            if (c == (byte)'.' && fraction < 0)
            {
                fraction = 0;
                continue;
            }
            uint digit = (uint)(c - '0');
            if (digit > 9 || ++count > 15)
            {
                return false;
            }
            digits = (digits * 10) + digit;
            if (fraction >= 0)
            {
                fraction++;
            }
        }
        if (count == 0)
        {
            return false;
        }
        double magnitude = fraction > 0 ? digits / PowersOfTen[fraction] : digits;
        value = negative ? -magnitude : magnitude;
        return true;
    }

    /// <summary>The child object; null when it is null or not an object, and, logged, when the key is missing.</summary>
    public static IReadOnlyDictionary<string, object?>? GetDictionary(IReadOnlyDictionary<string, object?>? parentDictionary, string childDictionaryKey, EngineLog log)
    {
        if (parentDictionary is null)
        {
            return null;
        }
        if (!parentDictionary.TryGetValue(childDictionaryKey, out object? value))
        {
            log.Info("Unable to find dictionary key: " + childDictionaryKey);
            return null;
        }
        return value as IReadOnlyDictionary<string, object?>;
    }

    /// <summary>The child array; null when it is null or not an array, and, logged, when the key is missing.</summary>
    public static IReadOnlyList<object?>? GetList(IReadOnlyDictionary<string, object?>? parentDictionary, string childListKey, EngineLog log)
    {
        if (parentDictionary is null)
        {
            return null;
        }
        if (!parentDictionary.TryGetValue(childListKey, out object? value))
        {
            log.Info("Unable to find list key: " + childListKey);
            return null;
        }
        return value as IReadOnlyList<object?>;
    }

    /// <summary>The text from the first "{" on; a text without "{" unchanged.</summary>
    public static string StripAnyPrecursoryData(string json)
    {
        int start = json.IndexOf('{', StringComparison.Ordinal);
        return start <= 0 ? json : json[start..];
    }

    /// <summary>
    /// Writes the record as indented JSON, replacing the file only once the new text is complete;
    /// false when the disk refused it (the old file stays).
    /// </summary>
    public static bool Save(object obj, string filePathAndName, DiskWriteStatus writes) =>
        FileUtils.CreateOrReplace(filePathAndName, JsonSerializer.Serialize(obj, obj.GetType(), RecordOptions), writes);

    /// <summary>The record a file holds; null when the file is missing, too large or does not read as one.</summary>
    public static T? Load<T>(string filePathAndName, EngineLog log)
        where T : class
    {
        var file = new FileInfo(filePathAndName);
        if (!file.Exists)
        {
            return null;
        }
        if (file.Length > JsonTree.MAXIMUM_BYTES)
        {
            log.Error("Not loading " + filePathAndName + ": " + file.Length + " bytes is more than a record may be.");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(filePathAndName), RecordOptions);
        }
        catch (JsonException ex)
        {
            log.Error("Could not read " + filePathAndName + ": " + ex.Message);
            return null;
        }
    }

    private static bool TryGetValue(IReadOnlyDictionary<string, object?>? dictionary, string key, EngineLog? missingKeysLog, out object? value)
    {
        if (dictionary is not null && dictionary.TryGetValue(key, out value))
        {
            return true;
        }
        missingKeysLog?.Error("'" + key + "' not found");
        value = null;
        return false;
    }

    internal static string ToText(string key, object? raw) => raw switch
    {
        null => string.Empty,
        string text => text,
        long integer => integer.ToString(CultureInfo.InvariantCulture),
        double real when double.IsFinite(real) => real.ToString(CultureInfo.InvariantCulture),
        bool flag => flag ? "True" : "False",
        _ => throw Unconvertible(key, raw, "text"),
    };

    internal static int ToInt(string key, object? raw)
    {
        switch (raw)
        {
            case null:
                return 0;
            case long integer when integer is >= int.MinValue and <= int.MaxValue:
                return (int)integer;
            case double real when double.IsFinite(real) && Math.Round(real, MidpointRounding.ToEven) is >= int.MinValue and <= int.MaxValue:
                return (int)Math.Round(real, MidpointRounding.ToEven);
            case string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                return parsed;
            case bool flag:
                return flag ? 1 : 0;
            default:
                throw Unconvertible(key, raw, "a 32-bit integer");
        }
    }

    internal static float ToFloat(string key, object? raw)
    {
        float result = raw switch
        {
            null => 0f,
            long integer => integer,
            double real => (float)real,
            string text when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) => parsed,
            bool flag => flag ? 1f : 0f,
            _ => float.NaN,
        };
        if (!float.IsFinite(result))
        {
            throw Unconvertible(key, raw, "a finite 32-bit float");
        }
        return result;
    }

    internal static bool ToBool(string key, object? raw) => raw switch
    {
        null => false,
        bool flag => flag,
        long integer => integer != 0,
        double real when double.IsFinite(real) => real != 0,
        string text when bool.TryParse(text, out bool parsed) && !text.Any(char.IsWhiteSpace) => parsed,
        _ => throw Unconvertible(key, raw, "a boolean"),
    };

    private static JsonConversionException Unconvertible(string key, object? raw, string kind)
    {
        string what = raw switch
        {
            string text => "the text " + FileNames.Printable(text),
            double real when !double.IsFinite(real) => "a number beyond the range of a double",
            IReadOnlyDictionary<string, object?> => "an object",
            IReadOnlyList<object?> => "an array",
            _ => "the value " + Convert.ToString(raw, CultureInfo.InvariantCulture),
        };
        return new JsonConversionException("The value of '" + key + "' is " + what + ", which is not " + kind + ".");
    }
}
