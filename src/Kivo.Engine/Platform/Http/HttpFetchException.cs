namespace Kivo.Engine.Platform.Http;

/// <summary>A request refused by the client's own rules (scheme, redirect, size, framing).</summary>
public sealed class HttpFetchException : Exception
{
    public HttpFetchException(string message) : base(message) { }
}
