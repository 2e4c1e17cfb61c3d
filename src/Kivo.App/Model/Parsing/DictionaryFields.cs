namespace Kivo.App.Model.Parsing;

/// <summary>The fields of an entry held as a dictionary (a tree or a view), looked up key by key.</summary>
public readonly struct DictionaryFields(IReadOnlyDictionary<string, object?>? dictionary) : IEntryFields
{
    public string? Text(string key, bool logMissing, string? fallback = null)
    {
        string? value = fallback;
        JsonUtils.TryToGetString(dictionary, key, ref value, logMissing);
        return value;
    }

    public int Int(string key)
    {
        int value = 0;
        JsonUtils.TryToGetInt(dictionary, key, ref value, logMissingKeys: false);
        return value;
    }

    public float? OptionalFloat(string key)
    {
        float value = 0;
        return JsonUtils.TryToGetFloat(dictionary, key, ref value, logMissingKeys: false) ? value : null;
    }
}
