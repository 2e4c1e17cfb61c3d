using System.Text.Json;

namespace Kivo.App.Model.Parsing;

/// <summary>Reads a top-level object or array of a document as the document's one pass meets it.</summary>
internal interface ITopLevelReader
{
    /// <summary>
    /// Reads the container the reader stands on to its end and answers true, or answers false
    /// having read nothing (the pass then skips it). <paramref name="offset"/> is where the
    /// reader's bytes start in the document.
    /// </summary>
    bool TryRead(JsonObjectView document, string key, ref Utf8JsonReader reader, int offset);
}
