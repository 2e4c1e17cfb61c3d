namespace Kivo.App.Net;

/// <summary>
/// The analytics events the retrieval and cache code sends. The analytics manager connects
/// <see cref="Sink"/> at start; with nothing connected the events go nowhere. One per application.
/// </summary>
public sealed class RetrievalAnalytics
{
    public const string IMAGE_RETRIEVAL_FAILURE = "IMAGE_RETRIEVAL_FAILURE";
    public const string JSON_REQUEST_FAILURE = "JSON_REQUEST_FAILURE";
    public const string FAILURE_INVALID_V2_DATA = "FAILURE_INVALID_V2_DATA";
    public const string PARSING_FAILURE = "PARSING_FAILURE";

    public Action<string>? Sink { get; set; }

    public void Send(string analyticsEvent) => Sink?.Invoke(analyticsEvent);
}
