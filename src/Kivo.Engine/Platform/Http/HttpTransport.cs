using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Kivo.Engine.Platform.Http;

/// <summary>
/// One runtime's <see cref="HttpClient"/> over one <see cref="SocketsHttpHandler"/>, shared by its
/// request client and its file-download clients, with its own check of server certificates.
/// </summary>
/// <remarks>
/// The handler follows no redirects itself (<see cref="SendAsync"/> does, with checks), decompresses
/// nothing (so Content-Length always describes the bytes on the wire), keeps no cookies, sends no
/// credentials and uses no proxy. Time-outs are per request, never the client's.
/// </remarks>
public sealed class HttpTransport : IDisposable
{
    /// <summary>Status codes that carry a Location to follow.</summary>
    private static readonly HashSet<int> RedirectCodes = [301, 302, 303, 307, 308];

    /// <summary>Headers that may travel to another origin on a redirect.</summary>
    private static readonly HashSet<string> CrossOriginHeaders = new(StringComparer.OrdinalIgnoreCase) { "User-Agent", "Accept" };

    private readonly HttpClient client;
    private Func<object, X509Certificate?, X509Chain?, SslPolicyErrors, bool> certificateValidation =
        static (_, _, _, errors) => errors == SslPolicyErrors.None;

    public HttpTransport()
    {
        client = CreateClient();
    }

    /// <summary>
    /// This transport's check of server certificates. By default only certificates without policy
    /// errors pass; the application installs its own rule (which must never accept everything).
    /// </summary>
    public Func<object, X509Certificate?, X509Chain?, SslPolicyErrors, bool> CertificateValidation
    {
        get => Volatile.Read(ref certificateValidation);
        set => Volatile.Write(ref certificateValidation, value ?? throw new ArgumentNullException(nameof(value)));
    }

    private HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            UseProxy = false,
            Credentials = null,
            PreAuthenticate = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxResponseHeadersLength = 64, // KiB
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (sender, certificate, chain, errors) =>
            CertificateValidation(sender, certificate, chain, errors);
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Sends a request built by <paramref name="build"/> and follows up to <paramref name="maxRedirects"/>
    /// redirects, each to an http(s) address only. Custom headers other than User-Agent and Accept are
    /// dropped when a redirect leaves the original origin, so a key meant for one host never reaches another.
    /// With <paramref name="maxRedirects"/> 0 a redirect answer is returned as it is.
    /// </summary>
    /// <returns>The final response and the address that answered it.</returns>
    public async Task<(HttpResponseMessage Response, Uri FinalUrl)> SendAsync(
        HttpMethod method, Uri url, IReadOnlyList<KeyValuePair<string, string>> headers, HttpContent? body,
        int maxRedirects, CancellationToken cancellation)
    {
        if (!HttpUrl.IsFetchable(url))
        {
            throw new HttpFetchException("Refused to fetch " + url + ": only http and https are fetched.");
        }

        Uri origin = url;
        Uri current = url;
        HttpMethod currentMethod = method;
        HttpContent? currentBody = body;
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(currentMethod, current) { Content = currentBody };
            bool sameOrigin = SameOrigin(origin, current);
            foreach ((string? name, string? value) in headers)
            {
                if (!sameOrigin && !CrossOriginHeaders.Contains(name))
                {
                    continue;
                }

                if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    request.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }

            HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation)
                .ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (maxRedirects <= 0 || !RedirectCodes.Contains(code))
            {
                return (response, current);
            }

            Uri? location = response.Headers.Location;
            response.Dispose();
            if (location is null)
            {
                throw new HttpFetchException("A redirect (" + code + ") from " + current + " named no address.");
            }

            if (redirects >= maxRedirects)
            {
                throw new HttpFetchException("Too many redirects (more than " + maxRedirects + ") from " + url + ".");
            }

            Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (!HttpUrl.IsFetchable(next))
            {
                throw new HttpFetchException("Refused a redirect from " + current + " to " + next + ": only http and https are fetched.");
            }

            // 303, and 301/302 after a POST, continue as GET without a body, as browsers do.
            if (code == 303 || ((code == 301 || code == 302) && currentMethod == HttpMethod.Post))
            {
                currentMethod = HttpMethod.Get;
                currentBody = null;
            }
            else if (currentBody is not null)
            {
                throw new HttpFetchException("Refused to resend a request body on a redirect from " + current + ".");
            }
            current = next;
        }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    /// <summary>All response and content headers, names in lower case, values joined by ", ".</summary>
    public static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(HttpHeaders headers)
        {
            foreach ((string? name, IEnumerable<string>? values) in headers)
            {
                result[name.ToLowerInvariant()] = string.Join(", ", values);
            }
        }
        Add(response.Headers);
        Add(response.Content.Headers);
        return result;
    }

    public void Dispose() => client.Dispose();
}
