using Kivo.App.Errors;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The way into a property document's text: read it into its top-level object within the tree's
/// limits, pick the parser its version asks for, and parse. Nothing here throws for bad input:
/// a document that is not JSON, not an object, too deep, too large or holds a value of the wrong
/// kind yields null and a reason (also written to the engine log).
/// </summary>
public static class PropertyDocument
{
    public static IReadOnlyDictionary<string, object?>? ReadObject(string text, out string? error)
    {
        if (!JsonTree.TryParse(JsonUtils.StripAnyPrecursoryData(text), out object? root, out error))
        {
            return Refuse(error!, out error);
        }
        return root as IReadOnlyDictionary<string, object?> ?? Refuse("The document is not a JSON object.", out error);
    }

    public static IReadOnlyDictionary<string, object?>? ReadObject(ReadOnlySpan<byte> utf8, out string? error)
    {
        if (!JsonTree.TryParse(utf8, out object? root, out error))
        {
            return Refuse(error!, out error);
        }
        return root as IReadOnlyDictionary<string, object?> ?? Refuse("The document is not a JSON object.", out error);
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
        IReadOnlyDictionary<string, object?>? document = ReadObject(text, out error);
        if (document is null)
        {
            return null;
        }
        PropertyParser parser = ParserFor(document, sceneConnected, floorConnected);
        Property? property = parser.ParseAll(document, url, serverError ?? parser.ParseServerError(document));
        error = parser.LastError;
        return property;
    }

    private static IReadOnlyDictionary<string, object?>? Refuse(string reason, out string? error)
    {
        error = reason;
        ProcessLog.Shared.Error("Property document refused: " + reason);
        return null;
    }
}
