using Kivo.Engine.Logging;

namespace Kivo.App.Model.Parsing;

/// <summary>The fields of an entry held as a dictionary (a tree or a view), looked up key by key; missing keys asked to be logged go to <paramref name="log"/>.</summary>
public readonly struct DictionaryFields(IReadOnlyDictionary<string, object?>? dictionary, EngineLog log) : IEntryFields
{
    public string? Text(string key, bool logMissing, string? fallback = null)
    {
        string? value = fallback;
        JsonUtils.TryToGetString(dictionary, key, ref value, logMissing ? log : null);
        return value;
    }

    public int Int(string key)
    {
        int value = 0;
        JsonUtils.TryToGetInt(dictionary, key, ref value, missingKeysLog: null);
        return value;
    }

    public Classification.SceneClassifier.SceneType? RoomType(string key, bool logMissing) => PropertyParserCommon.NamedRoomType(Text(key, logMissing));

    public float? OptionalFloat(string key)
    {
        float value = 0;
        return JsonUtils.TryToGetFloat(dictionary, key, ref value, missingKeysLog: null) ? value : null;
    }
}
