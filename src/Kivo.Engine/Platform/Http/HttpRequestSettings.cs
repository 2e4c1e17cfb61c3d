namespace Kivo.Engine.Platform.Http;

/// <summary>How one request of the <see cref="HttpRequestClient"/> is sent and bounded.</summary>
public sealed record HttpRequestSettings
{
    /// <summary>The largest body read; a longer one fails the request instead of being buffered.</summary>
    public const long DefaultMaxResponseBytes = 16L * 1024 * 1024;

    /// <summary>Covers the whole request: connect, headers and body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Redirects followed (each to http or https only). 0 returns a redirect answer as it is.</summary>
    public int MaxRedirects { get; init; } = 5;

    public long MaxResponseBytes { get; init; } = DefaultMaxResponseBytes;

    /// <summary>Request headers, sent in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>Body of a POST.</summary>
    public byte[]? Body { get; init; }

    /// <summary>Media type of the POST body.</summary>
    public string ContentType { get; init; } = "application/json";
}
