using Kivo.App.Errors;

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
    /// The document's top-level object, read whole and checked (see <see cref="JsonObjectView"/>);
    /// dispose it once the parse is done.
    /// </summary>
    public static JsonObjectView? ReadObject(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ReadWhole(JsonObjectView.FromText(text, out error), ref error);
    }

    /// <summary>As <see cref="ReadObject(string, out string?)"/>, over UTF-8 bytes that must stay unchanged while the object is read.</summary>
    public static JsonObjectView? ReadObject(ReadOnlyMemory<byte> utf8, out string? error) =>
        ReadWhole(JsonObjectView.FromUtf8(utf8, out error), ref error);

    private static JsonObjectView? ReadWhole(JsonObjectView? document, ref string? error)
    {
        if (document is null || document.Read())
        {
            return document;
        }
        error = document.Error;
        document.Dispose();
        return null;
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
        ArgumentNullException.ThrowIfNull(text);
        using JsonObjectView? document = JsonObjectView.FromText(text, out error);
        return Parse(document, url, sceneConnected, floorConnected, ref error, serverError);
    }

    /// <summary>As <see cref="Parse(string, string?, PropertyParserSceneConnected, PropertyParserFloorConnected, out string?, PropertyServerError?)"/>, over UTF-8 bytes.</summary>
    public static Property? Parse(
        ReadOnlyMemory<byte> utf8,
        string? url,
        PropertyParserSceneConnected sceneConnected,
        PropertyParserFloorConnected floorConnected,
        out string? error,
        PropertyServerError? serverError = null)
    {
        using JsonObjectView? document = JsonObjectView.FromUtf8(utf8, out error);
        return Parse(document, url, sceneConnected, floorConnected, ref error, serverError);
    }

    private static Property? Parse(
        JsonObjectView? document,
        string? url,
        PropertyParserSceneConnected sceneConnected,
        PropertyParserFloorConnected floorConnected,
        ref string? error,
        PropertyServerError? serverError)
    {
        // The version and the server error come first in a document: read up to its first object or
        // array, they pick the parser, which reads the rest in the same pass. Should they come later,
        // or again, the document is read whole first.
        if (document is null || !document.Read(toFirstContainer: true))
        {
            return Refused(sceneConnected, document, ref error);
        }
        if (!document.TryGetSlot("version", out _) || (serverError is null && !document.TryGetSlot("error", out _)))
        {
            document.Read();
        }
        bool sceneConnectedData = PropertyParserSceneConnected.IsSceneConnected(document);
        PropertyServerError assumedError = serverError ?? PropertyParserCommon.ServerErrorOf(document);
        PropertyParser parser = sceneConnectedData ? sceneConnected : floorConnected;
        Property? property = parser.ParseAll(document, url, assumedError);
        if (document.Error is not null)
        {
            return Refused(sceneConnected, document, ref error);
        }
        if (sceneConnectedData != PropertyParserSceneConnected.IsSceneConnected(document)
            || (serverError is null && assumedError != PropertyParserCommon.ServerErrorOf(document)))
        {
            parser = ParserFor(document, sceneConnected, floorConnected);
            property = parser.ParseAll(document, url, serverError ?? parser.ParseServerError(document));
        }
        error = parser.LastError;
        return property;
    }

    private static Property? Refused(PropertyParserSceneConnected parser, JsonObjectView? document, ref string? error)
    {
        error ??= document?.Error;
        parser.Paths.Log.Error("Property document refused: " + error);
        return null;
    }
}
