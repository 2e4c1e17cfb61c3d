using System.Globalization;
using System.Net.Http.Headers;

namespace Kivo.Engine.Platform.Http;

/// <summary>
/// The asynchronous HTTP request client: GET, HEAD and POST with headers, a time-out and abort.
/// The network work runs on the thread pool; each completion callback is handed to
/// <c>postToMainThread</c> (the engine's dispatcher), so callers only ever see results on the main thread.
/// </summary>
public sealed class HttpRequestClient
{
    private readonly HttpTransport transport;
    private readonly Action<Action> postToMainThread;

    public HttpRequestClient(HttpTransport transport, Action<Action> postToMainThread)
    {
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        this.postToMainThread = postToMainThread ?? throw new ArgumentNullException(nameof(postToMainThread));
    }

    public HttpRequest Get(string url, Action<HttpRequest>? onComplete = null, HttpRequestSettings? options = null) =>
        Send(HttpMethod.Get, url, onComplete, options);

    /// <summary>A HEAD request: status and headers only. Poll <see cref="HttpRequest.IsDone"/> from a routine.</summary>
    public HttpRequest Head(string url, Action<HttpRequest>? onComplete = null, HttpRequestSettings? options = null) =>
        Send(HttpMethod.Head, url, onComplete, options);

    /// <summary>A POST. Follows no redirects unless the options say so, since POSTs usually carry keys.</summary>
    public HttpRequest Post(string url, byte[] body, Action<HttpRequest>? onComplete = null, HttpRequestSettings? options = null) =>
        Send(HttpMethod.Post, url, onComplete, (options ?? new HttpRequestSettings { MaxRedirects = 0 }) with { Body = body });

    public HttpRequest Send(HttpMethod method, string url, Action<HttpRequest>? onComplete, HttpRequestSettings? options)
    {
        var request = new HttpRequest(method, url, options ?? new HttpRequestSettings());
        _ = Task.Run(() => RunAsync(request, onComplete));
        return request;
    }

    private async Task RunAsync(HttpRequest request, Action<HttpRequest>? onComplete)
    {
        try
        {
            if (!HttpUrl.TryCreate(request.Url, out Uri? uri, out string? urlError))
            {
                request.Error = urlError;
                return;
            }
            using var timeout = new CancellationTokenSource(request.Options.Timeout);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, request.AbortToken);
            try
            {
                await ExchangeAsync(request, uri, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (request.IsAborted)
            {
                request.Error = "The request was aborted.";
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                request.IsTimedOut = true;
                request.Error = "The request timed out after " + request.Options.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s.";
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong (network, TLS, framing, a refused address) ends the request with an error.
            request.Error = e.Message;
        }
        finally
        {
            request.MarkDone();
            if (onComplete is not null)
            {
                postToMainThread(() => onComplete(request));
            }
        }
    }

    private async Task ExchangeAsync(HttpRequest request, Uri uri, CancellationToken cancellation)
    {
        HttpContent? body = null;
        if (request.Options.Body is { } bytes)
        {
            body = new ByteArrayContent(bytes);
            body.Headers.ContentType = MediaTypeHeaderValue.Parse(request.Options.ContentType);
        }
        (HttpResponseMessage? response, Uri? finalUrl) = await transport.SendAsync(request.Method, uri, request.Options.Headers, body,
            request.Options.MaxRedirects, cancellation).ConfigureAwait(false);
        using (response)
        {
            request.StatusCode = (int)response.StatusCode;
            request.ReasonPhrase = response.ReasonPhrase ?? "";
            request.FinalUrl = finalUrl.ToString();
            request.ResponseHeaders = HttpTransport.CollectHeaders(response);
            request.ContentLength = response.Content.Headers.ContentLength ?? -1;
            if (request.Method == HttpMethod.Head)
            {
                return;
            }

            request.Bytes = await BodyReader.ReadAllAsync(response, request.Options.MaxResponseBytes, cancellation)
                .ConfigureAwait(false);
        }
    }
}
