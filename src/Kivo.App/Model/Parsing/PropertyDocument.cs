using Kivo.App.Errors;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The way into a property document's text: read it into its top-level object within the tree's
/// limits, pick the parser its version asks for, and parse. Nothing here throws for bad input:
/// a document that is not JSON, not an object, too deep, too large or holds a value of the wrong
/// kind yields null and a reason (a parse also writes it to the log of the parsers' data folder).
/// </summary>
public static class PropertyDocument
{
    /// <summary>
    /// The document's top-level object, read in place (see <see cref="JsonObjectView"/>); dispose it
    /// once the parse is done.
    /// </summary>
    public static JsonObjectView? ReadObject(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        int start = text.IndexOf('{', StringComparison.Ordinal);
        return ReadObject(() => JsonViews.Parse(start <= 0 ? text.AsMemory() : text.AsMemory(start)), out error);
    }

    /// <summary>As <see cref="ReadObject(string, out string?)"/>, over UTF-8 bytes that must stay unchanged while the object is read.</summary>
    public static JsonObjectView? ReadObject(ReadOnlyMemory<byte> utf8, out string? error) =>
        ReadObject(() => JsonViews.Parse(utf8), out error);

    private static JsonObjectView? ReadObject(Func<System.Text.Json.JsonDocument> parse, out string? error)
    {
        System.Text.Json.JsonDocument document;
        try
        {
            document = parse();
        }
        catch (JsonTreeException ex)
        {
            error = ex.Message;
            return null;
        }
        if (document.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            document.Dispose();
            error = "The document is not a JSON object.";
            return null;
        }
        error = null;
        return new JsonObjectView(document.RootElement, document);
    }

    /// <summary>The parser for the document's version: scene-connected for "v2", floor-connected otherwise.</summary>
    public static PropertyParser ParserFor(IReadOnlyDictionary<string, object?>? document, PropertyParserSceneConnected sceneConnected, PropertyParserFloorConnected floorConnected) =>
        PropertyParserSceneConnected.IsSceneConnectedData(document) ? sceneConnected : floorConnected;

    /// <summary>
    /// Parses a document text as the application does. The server error is read from the document
    /// (as the property feed reads it) unless one is given.
    /// </summary>
    public static Property? Parse(
        string text,
        string? url,
        PropertyParserSceneConnected sceneConnected,
        PropertyParserFloorConnected floorConnected,
        out string? error,
        PropertyServerError? serverError = null)
    {
        using JsonObjectView? document = ReadObject(text, out error);
        if (document is null)
        {
            sceneConnected.Paths.Log.Error("Property document refused: " + error);
            return null;
        }
        PropertyParser parser = ParserFor(document, sceneConnected, floorConnected);
        Property? property = parser.ParseAll(document, url, serverError ?? parser.ParseServerError(document));
        error = parser.LastError;
        return property;
    }
}
