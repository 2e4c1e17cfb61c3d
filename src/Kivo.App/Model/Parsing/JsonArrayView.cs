using System.Collections;
using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>A JSON array of a parsed <see cref="JsonDocument"/>, read in place as the list the parsers work on.</summary>
public sealed class JsonArrayView : IReadOnlyList<object?>
{
    internal JsonArrayView(JsonElement element)
    {
        Element = element;
    }

    internal JsonElement Element { get; }

    public object? this[int index] => JsonViews.ValueOf(Element[index]);

    public int Count => Element.GetArrayLength();

    public IEnumerator<object?> GetEnumerator()
    {
        foreach (JsonElement item in Element.EnumerateArray())
        {
            yield return JsonViews.ValueOf(item);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
