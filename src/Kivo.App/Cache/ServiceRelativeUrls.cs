using Kivo.App.Net;

namespace Kivo.App.Cache;

/// <summary>
/// Addresses on the configured property service are stored with its base replaced by a placeholder
/// and read back against the base in force, so the lists and documents on disk survive the service
/// moving (the embedded demo service starting on another port, a new service address). Addresses on
/// any other host are stored as they are.
/// </summary>
public sealed class ServiceRelativeUrls(ServiceEndpoints endpoints)
{
    public const string Placeholder = PlaylistUtils.BaseUrlPlaceholder;

    private string Base => endpoints.PropertyServiceBaseUrl;

    /// <summary>The form of <paramref name="url"/> to write to disk.</summary>
    public string? ToStored(string? url) =>
        url is not null && url.StartsWith(Base, StringComparison.Ordinal) ? Placeholder + url[Base.Length..] : url;

    /// <summary>The address a stored form stands for today.</summary>
    public string? FromStored(string? stored) =>
        stored is not null && stored.StartsWith(Placeholder, StringComparison.Ordinal) ? Base + stored[Placeholder.Length..] : stored;

    /// <summary>A document's text as it is written to disk: every address on the service made relative.</summary>
    public string StoreDocument(string text)
    {
        // JSON writers may escape "/" as "\/"; both spellings of the base are replaced.
        string escaped = Base.Replace("/", "\\/", StringComparison.Ordinal);
        return text.Replace(Base, Placeholder, StringComparison.Ordinal).Replace(escaped, Placeholder, StringComparison.Ordinal);
    }

    /// <summary>A stored document's text with its relative addresses resolved against today's service.</summary>
    public string ReadDocument(string text) => text.Replace(Placeholder, Base, StringComparison.Ordinal);

    /// <summary>Reads a stored document from <paramref name="path"/>, its addresses resolved.</summary>
    public string ReadDocumentFile(string path) => ReadDocument(File.ReadAllText(path));
}
