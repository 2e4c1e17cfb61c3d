using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.Engine.Platform;

namespace Kivo.Desktop.Automation;

/// <summary>
/// A JSON picture of the running application, for tests, scripts and bug reports. Each key has a
/// contributor that reads its value on the main thread when the snapshot is taken; parts of the
/// application add their keys with <see cref="Add"/> (see <see cref="StateKeys"/>).
/// </summary>
public sealed class StateSnapshot
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly List<(string Key, Func<JsonNode?> Read)> contributors = new();

    /// <summary>Adds (or replaces) the contributor of a camelCase key.</summary>
    public void Add(string key, Func<JsonNode?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        int at = contributors.FindIndex(c => c.Key == key);
        if (at >= 0)
        {
            contributors[at] = (key, read);
        }
        else
        {
            contributors.Add((key, read));
        }
    }

    public IEnumerable<string> Keys => contributors.Select(c => c.Key);

    public bool Contains(string key) => contributors.Any(c => c.Key == key);

    /// <summary>Every key's value now; a contributor that fails gives its error text instead.</summary>
    public JsonObject Capture()
    {
        var root = new JsonObject();
        foreach ((string key, Func<JsonNode?> read) in contributors)
        {
            root[key] = ReadSafely(read);
        }
        return root;
    }

    /// <summary>
    /// The value at a key, or at a dotted path into it ("persistentVariables.RunCount"); false when
    /// the first part is not a key.
    /// </summary>
    public bool TryRead(string path, out JsonNode? value)
    {
        value = null;
        string[] parts = path.Split('.');
        int at = contributors.FindIndex(c => c.Key == parts[0]);
        if (at < 0)
        {
            return false;
        }
        JsonNode? node = ReadSafely(contributors[at].Read);
        for (int i = 1; i < parts.Length && node is not null; i++)
        {
            node = node is JsonObject obj ? obj[parts[i]] : null;
        }
        value = node;
        return true;
    }

    public void Write(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        AtomicFile.WriteAllText(full, Capture().ToJsonString(Indented) + "\n");
    }

    /// <summary>
    /// Whether a value reads as <paramref name="expected"/>: text by its content, numbers and
    /// booleans by their JSON text, null as "null", an array when one of its elements does.
    /// </summary>
    public static bool Matches(JsonNode? value, string expected) => value switch
    {
        null => expected == "null",
        JsonArray array => array.Any(e => Matches(e, expected)),
        JsonValue v when v.TryGetValue(out string? s) => s == expected,
        _ => value.ToJsonString() == expected,
    };

    /// <summary>A value as a script's message shows it.</summary>
    public static string Show(JsonNode? value) => value switch
    {
        null => "null",
        JsonValue v when v.TryGetValue(out string? s) => s,
        _ => value.ToJsonString(),
    };

    private static JsonNode? ReadSafely(Func<JsonNode?> read)
    {
        try
        {
            return read()?.DeepClone();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return JsonValue.Create("<unreadable: " + ex.Message + ">");
        }
    }
}
