namespace Kivo.App.Model.Parsing;

/// <summary>
/// The keyed values of one document entry as the parsers read them: a missing key reads as its
/// fallback, a present value converts as the typed look-ups of <see cref="JsonUtils"/> convert it.
/// Implemented by structs (one a ref struct over the document's bytes), so the readers that take one are made per source without boxing.
/// </summary>
public interface IEntryFields
{
    string? Text(string key, bool logMissing, string? fallback = null);

    int Int(string key);

    float? OptionalFloat(string key);

    /// <summary>The room type the text under <paramref name="key"/> names exactly; null for a missing, empty or unknown text.</summary>
    Classification.SceneClassifier.SceneType? RoomType(string key, bool logMissing);
}
