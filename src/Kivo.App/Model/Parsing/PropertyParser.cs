using Kivo.App.Errors;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// Turns a property document's JSON tree (<see cref="JsonTree"/>) into a <see cref="Property"/>.
/// One implementation per document version; one instance parses one document at a time.
/// </summary>
public interface PropertyParser
{
    /// <summary>The server's verdict in the document's "error" field; <see cref="PropertyServerError.Unknown"/> when absent or unrecognised.</summary>
    PropertyServerError ParseServerError(IReadOnlyDictionary<string, object?>? jsonDictionary);

    /// <summary>
    /// A new property built from the document; null when the parse stopped on a value of the
    /// wrong kind (the reason is in <see cref="LastError"/> and on the engine log).
    /// </summary>
    Property? ParseAll(IReadOnlyDictionary<string, object?>? jsonDictionary, string? url, PropertyServerError serverError);

    /// <summary>Why the last <see cref="ParseAll"/> stopped or refused the property's id; null when it did neither.</summary>
    string? LastError { get; }
}
