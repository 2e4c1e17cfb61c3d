using Kivo.App.Model;
using Kivo.App.Storage;
using Kivo.Engine.Runtime;

namespace Kivo.App.Cache;

/// <summary>
/// Which service a cached property belongs to. A document is stored only under the id its own
/// address names, and a cached property is replaced only by a document from the origin (scheme,
/// host and port) it was first fetched from, recorded beside its document. Deleting the property
/// (its folder) forgets the origin. The embedded demo service is one origin whatever its port. One
/// per application, over its data folder.
/// </summary>
public sealed class PropertyOrigin(FilePaths paths, DiskWriteStatus writes)
{
    /// <summary>The origin recorded for the embedded demo service, which may listen on any port.</summary>
    public const string EmbeddedDemo = "embedded demo service";

    /// <summary>The embedded demo service's base URL while it runs in this process; set by the host.</summary>
    public string? EmbeddedDemoBaseUrl { get; set; }

    /// <summary>"scheme://host:port" of an absolute http(s) URL (or <see cref="EmbeddedDemo"/>); null for anything else.</summary>
    public string? Of(string? url)
    {
        if (!TryOrigin(url, out string? origin))
        {
            return null;
        }
        return TryOrigin(EmbeddedDemoBaseUrl, out string? embedded) && origin == embedded ? EmbeddedDemo : origin;
    }

    /// <summary>Why a document may not be stored for the property its address names (its id is another), or null.</summary>
    public static string? WhyNotItsId(string? documentId, string requestedUrl)
    {
        string id = PropertyUrls.GetPropertyId(requestedUrl);
        return string.Equals(documentId, id, StringComparison.Ordinal)
            ? null
            : "the document is for property " + FileNames.Printable(documentId) + ", not for " + FileNames.Printable(id) + " that its address names";
    }

    /// <summary>
    /// Why an answer from <paramref name="fetchedFromUrl"/> may not replace (or otherwise change) the
    /// cached property <paramref name="propertyId"/>, or null when it may: the property is cached
    /// from another origin.
    /// </summary>
    public string? WhyForeign(string? propertyId, string fetchedFromUrl)
    {
        string? cached = Recorded(propertyId, line: 0);
        string? from = Of(fetchedFromUrl);
        if (cached is null || string.Equals(from, cached, StringComparison.Ordinal))
        {
            return null;
        }
        return "property " + FileNames.Printable(propertyId) + " is cached from " + cached + "; an answer from " + (from ?? "another address")
            + " does not replace it (delete the cached property first)";
    }

    /// <summary>
    /// The address to list a cached property under again after a document from elsewhere was refused:
    /// the one it was fetched from (for the embedded demo, its address on the port it has now).
    /// </summary>
    public string? RecordedUrl(string? propertyId)
    {
        string? url = Recorded(propertyId, line: 1);
        if (Recorded(propertyId, line: 0) != EmbeddedDemo || url is null
            || !Uri.TryCreate(url, UriKind.Absolute, out Uri? recorded) || !Uri.TryCreate(EmbeddedDemoBaseUrl, UriKind.Absolute, out Uri? now))
        {
            return url;
        }
        return new UriBuilder(recorded) { Scheme = now.Scheme, Host = now.Host, Port = now.Port }.Uri.AbsoluteUri;
    }

    private string? Recorded(string? propertyId, int line)
    {
        if (RecordPath(propertyId) is not { } path || !File.Exists(path))
        {
            return null;
        }
        try
        {
            string[] lines = File.ReadAllLines(path);
            return lines.Length > line && lines[line].Trim().Length > 0 ? lines[line].Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            paths.Log.Error("The origin of property " + FileNames.Printable(propertyId) + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Records where a property's document came from, unless an origin is recorded already.</summary>
    public void Record(string? propertyId, string fetchedFromUrl)
    {
        if (RecordPath(propertyId) is not { } path || File.Exists(path) || Of(fetchedFromUrl) is not { } origin)
        {
            return;
        }
        try
        {
            // The origin, then the address itself.
            FileUtils.CreateOrReplace(path, origin + "\n" + fetchedFromUrl + "\n", writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            paths.Log.Error("The origin of property " + FileNames.Printable(propertyId) + " could not be recorded: " + e.Message);
        }
    }

    private string? RecordPath(string? propertyId) =>
        paths.TryGetPropertyPath(propertyId, out string folder) ? Path.Join(folder, FileNames.PropertyOrigin) : null;

    private static bool TryOrigin(string? url, out string? origin)
    {
        origin = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }
        origin = uri.Scheme + "://" + uri.IdnHost.ToLowerInvariant() + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }
}
