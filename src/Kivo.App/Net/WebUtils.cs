using System.Collections.Specialized;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Kivo.App.Net;

/// <summary>URL and web-client helpers shared by the retrieval code and the deep links.</summary>
public static class WebUtils
{
    /// <summary>The User-Agent every image request carries.</summary>
    public const string WEB_CLIENT_HEADER =
        "Mozilla/4.0 (Compatible; Windows NT 5.1; MSIE 6.0) (compatible; MSIE 6.0; Windows NT 5.1; .NET CLR 1.1.4322; .NET CLR 2.0.50727)";

    /// <summary>
    /// Accepts a certificate the platform found without fault, or one whose only fault is that its
    /// revocation status could not be learned. A name mismatch, a missing certificate or any other chain
    /// fault rejects it.
    /// </summary>
    public static bool RemoteCertificateValidationCallback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors)
    {
        if (sslPolicyErrors == SslPolicyErrors.None)
        {
            return true;
        }

        if (sslPolicyErrors != SslPolicyErrors.RemoteCertificateChainErrors || chain is null)
        {
            return false;
        }

        var statuses = chain.ChainStatus;
        if (statuses.Length == 0)
        {
            return false;
        }

        return statuses.All(s => s.Status == X509ChainStatusFlags.RevocationStatusUnknown);
    }

    /// <summary>
    /// The name/value pairs of a deep link's query: the part after the first "?", up to any ";", split on
    /// "&amp;" and "=". Repeated names are kept, nothing is decoded, a piece without exactly one "=" has an
    /// empty value.
    /// </summary>
    public static NameValueCollection GetNameValueCollection(string? deepLinkText)
    {
        var result = new NameValueCollection(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(deepLinkText))
        {
            return result;
        }

        string query = UnpostfixQueryString(UnprefixQueryString(deepLinkText));
        foreach (string piece in query.Split('&'))
        {
            string[] parts = piece.Split('=');
            result.Add(parts[0], parts.Length == 2 ? parts[1] : "");
        }
        return result;
    }

    /// <summary>
    /// The file name of an image URL: the text after the last "/" (query included), or the whole text.
    /// Null for an empty text, and for a name that would not stay inside its folder ("." or "..").
    /// </summary>
    public static string? GetPathFromImageUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        string name = url[(url.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || name == "." || name == ".." || name.Contains('\0'))
        {
            return null;
        }

        return name;
    }

    /// <summary>Opens the mail composer with a message to <paramref name="email"/> through <paramref name="openUrl"/>; false when the host opens none.</summary>
    public static bool SendEmail(Action<string>? openUrl, string email, string subject, string body)
    {
        if (openUrl is not { } open)
        {
            return false;
        }

        open(ComposeEmailUrl(email, subject, body));
        return true;
    }

    /// <summary>The mailto URL <see cref="SendEmail"/> opens.</summary>
    public static string ComposeEmailUrl(string email, string subject, string body) =>
        "mailto:" + email + "?subject=" + EscapeURL(subject) + "&body=" + EscapeURL(body);

    private static string UnprefixQueryString(string text)
    {
        int index = text.IndexOf('?', StringComparison.Ordinal);
        return index >= 0 ? text[(index + 1)..] : text;
    }

    private static string UnpostfixQueryString(string text)
    {
        int index = text.IndexOf(';', StringComparison.Ordinal);
        return index >= 0 ? text[..index] : text;
    }

    private static string EscapeURL(string text) => (WebUtility.UrlEncode(text) ?? "").Replace("+", "%20", StringComparison.Ordinal);
}
