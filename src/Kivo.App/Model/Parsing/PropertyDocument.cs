using System.Text.Unicode;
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
    // The scalars a document leads with, which say what it is: the server's verdict, whose it is, its
    // version; and of them those that pick the parser, with the server error or when it is given.
    private static readonly string[] LeadingKeys = ["error", "id", "version"];
    private static readonly string[] ParserKeys = ["version", "error"];
    private static readonly string[] VersionKey = ["version"];

    /// <summary>
    /// The document's top-level object, read whole and checked (see <see cref="JsonObjectView"/>);
    /// dispose it once the parse is done.
    /// </summary>
    public static JsonObjectView? ReadObject(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ReadOrRefuse(JsonObjectView.FromText(text, out error), null, ref error);
    }

    /// <summary>As <see cref="ReadObject(string, out string?)"/>, over UTF-8 bytes that must stay unchanged while the object is read.</summary>
    public static JsonObjectView? ReadObject(ReadOnlyMemory<byte> utf8, out string? error) =>
        ReadOrRefuse(JsonObjectView.FromUtf8(utf8, out error), null, ref error);

    /// <summary>
    /// The document's top-level object read as far as its leading scalars: up to its first object or
    /// array, or whole when "error", "id" or "version" is not among what comes before. What they say
    /// can be looked at (<see cref="ServerErrorOf"/>, <see cref="IdOf"/>) before <see cref="ParseRest"/>
    /// reads the rest, so the document is read once. Null, with the reason, for a document refused on
    /// the way; one that breaks further on is found out by the parse. Dispose it once the parse is done.
    /// </summary>
    public static JsonObjectView? ReadLeading(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ReadOrRefuse(JsonObjectView.FromText(text, out error), LeadingKeys, ref error);
    }

    /// <summary>
    /// As <see cref="ReadLeading(string, out string?)"/> for <paramref name="text"/> decoded from
    /// <paramref name="utf8"/>. Bytes that are valid UTF-8 and open with the object are that text's
    /// own UTF-8, so they are read in place instead of the text being made UTF-8 again; any others are
    /// read as the text is. The bytes must stay unchanged while the object is read.
    /// </summary>
    public static JsonObjectView? ReadLeading(string text, ReadOnlyMemory<byte> utf8, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        ReadOnlySpan<byte> bytes = utf8.Span;
        return bytes.Length <= JsonTree.MAXIMUM_BYTES && bytes is [(byte)'{', ..] && Utf8.IsValid(bytes)
            ? ReadOrRefuse(JsonObjectView.FromUtf8(utf8, out error), LeadingKeys, ref error)
            : ReadLeading(text, out error);
    }

    private static JsonObjectView? ReadOrRefuse(JsonObjectView? document, string[]? leading, ref string? error)
    {
        if (document is null || (leading is null ? document.Read() : ReadLeading(document, leading)))
        {
            return document;
        }
        error = document.Error;
        document.Dispose();
        return null;
    }

    /// <summary>Reads up to the first container, and on to the end unless every one of <paramref name="keys"/> came before it.</summary>
    private static bool ReadLeading(JsonObjectView document, string[] keys)
    {
        if (!document.Read(toFirstContainer: true))
        {
            return false;
        }
        foreach (string key in keys)
        {
            if (!document.TryGetSlot(key, out _))
            {
                return document.Read();
            }
        }
        return true;
    }

    /// <summary>The server's verdict in the document's "error", as far as the document has been read.</summary>
    public static PropertyServerError ServerErrorOf(JsonObjectView document) => PropertyParserCommon.ServerErrorOf(document);

    /// <summary>The document's "id" as far as the document has been read; null when it has none or it is not a text.</summary>
    public static string? IdOf(JsonObjectView document) => PropertyParserCommon.IdOf(document);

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
        // the document is read whole first.
        if (document is null || !ReadLeading(document, serverError is null ? ParserKeys : VersionKey))
        {
            return Refused(sceneConnected, document, ref error);
        }
        Property? property = ParseRest(document, url, sceneConnected, floorConnected, out error, serverError);
        return document.Error is null ? property : Refused(sceneConnected, document, ref error);
    }

    /// <summary>
    /// Parses a document read by <see cref="ReadLeading(string, out string?)"/> (or further): its version
    /// and server error pick the parser, which reads the rest in the same pass. Should either come
    /// later, or again, the document is parsed again by what it says last. The server error is read
    /// from the document unless one is given. Null, with the reason, when the document turns out not
    /// to be JSON, too deep or too large (nothing is logged for that), or the parse stopped.
    /// </summary>
    public static Property? ParseRest(
        JsonObjectView document,
        string? url,
        PropertyParserSceneConnected sceneConnected,
        PropertyParserFloorConnected floorConnected,
        out string? error,
        PropertyServerError? serverError = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        bool sceneConnectedData = PropertyParserSceneConnected.IsSceneConnected(document);
        PropertyServerError assumedError = serverError ?? PropertyParserCommon.ServerErrorOf(document);
        PropertyParser parser = sceneConnectedData ? sceneConnected : floorConnected;
        Property? property = parser.ParseAll(document, url, assumedError);
        if (document.Error is not null)
        {
            error = document.Error;
            return null;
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
