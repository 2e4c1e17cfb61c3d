namespace Kivo.Engine.Platform.Http;

/// <summary>
/// One request of the <see cref="HttpRequestClient"/>: what was asked, and once <see cref="IsDone"/>,
/// what came back. Written by the client's worker, read on the main thread after completion.
/// </summary>
public sealed class HttpRequest
{
    private readonly CancellationTokenSource abort = new();
    private volatile bool isDone;

    internal HttpRequest(HttpMethod method, string url, HttpRequestSettings options)
    {
        Method = method;
        Url = url;
        Options = options;
    }

    public HttpMethod Method { get; }

    /// <summary>The address as it was asked for.</summary>
    public string Url { get; }

    public HttpRequestSettings Options { get; }

    /// <summary>True once the request has finished, however it finished. Safe to poll from a routine.</summary>
    public bool IsDone => isDone;

    public bool IsAborted { get; private set; }

    /// <summary>True when the request timed out before it finished.</summary>
    public bool IsTimedOut { get; internal set; }

    /// <summary>The HTTP status code, or 0 when no response arrived.</summary>
    public int StatusCode { get; internal set; }

    /// <summary>The status line's reason text ("Not Found"), or empty.</summary>
    public string ReasonPhrase { get; internal set; } = "";

    /// <summary>True when a response arrived, whatever its status.</summary>
    public bool HasResponse => StatusCode != 0;

    /// <summary>Why the request produced no usable answer (network, time-out, refusal), or null.</summary>
    public string? Error { get; internal set; }

    /// <summary>The address that finally answered, after any redirects.</summary>
    public string FinalUrl { get; internal set; } = "";

    /// <summary>Response headers, names in lower case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; internal set; } =
        new Dictionary<string, string>();

    /// <summary>The body read, empty for HEAD or when nothing was read.</summary>
    public byte[] Bytes { get; internal set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>The announced length of the body, or -1 when none was announced.</summary>
    public long ContentLength { get; internal set; } = -1;

    /// <summary>True when a response arrived with a status below 400.</summary>
    public bool IsSuccess => HasResponse && StatusCode < 400 && Error is null;

    internal CancellationToken AbortToken => abort.Token;

    /// <summary>Stops the request. Its completion still runs, with <see cref="IsAborted"/> set.</summary>
    public void Abort()
    {
        if (isDone)
        {
            return;
        }

        IsAborted = true;
        try
        { abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    internal void MarkDone()
    {
        isDone = true;
        abort.Dispose();
    }

    public override string ToString() => Method + " " + Url + (IsDone ? " -> " + (Error ?? StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)) : "");
}
