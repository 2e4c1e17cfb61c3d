using Kivo.PropertyService.Content;
using Kivo.PropertyService.Records;
using Microsoft.AspNetCore.Http;

namespace Kivo.PropertyService;

/// <summary>What the endpoints share: the options, the content folder and the record files.</summary>
internal sealed class ServiceContext
{
    public const string BASE_PLACEHOLDER = "$BASE$";

    public ServiceContext(PropertyServiceOptions options, ContentFolder content, JsonLinesLog telemetryLog, JsonLinesLog eventLog)
    {
        Options = options;
        Content = content;
        TelemetryLog = telemetryLog;
        EventLog = eventLog;
    }

    public PropertyServiceOptions Options { get; }

    public ContentFolder Content { get; }

    public JsonLinesLog TelemetryLog { get; }

    public JsonLinesLog EventLog { get; }

    /// <summary>The address the service listens on, "http://127.0.0.1:port/"; set once started.</summary>
    public string ListeningBaseUrl { get; set; } = "";

    /// <summary>
    /// The base URL written in place of "$BASE$": the configured public one, else the one the
    /// request was addressed to. A Host header that could break out of a JSON or HTML string
    /// falls back to the listening address.
    /// </summary>
    public string BaseUrlFor(HttpRequest request)
    {
        if (!string.IsNullOrEmpty(Options.PublicBaseUrl))
        {
            return Options.PublicBaseUrl.EndsWith('/') ? Options.PublicBaseUrl : Options.PublicBaseUrl + "/";
        }

        if (!request.Host.HasValue)
        {
            return ListeningBaseUrl;
        }

        string fromRequest = request.Scheme + "://" + request.Host.Value + request.PathBase.Value + "/";
        return Uri.TryCreate(fromRequest, UriKind.Absolute, out _) && fromRequest.All(IsPlainUrlChar) ? fromRequest : ListeningBaseUrl;
    }

    /// <summary>Reads a stored document or summary with "$BASE$" replaced.</summary>
    public async Task<string> ReadWithBaseAsync(string path, HttpRequest request, CancellationToken cancellationToken)
    {
        string text = await File.ReadAllTextAsync(path, cancellationToken).ConfigureAwait(false);
        return text.Replace(BASE_PLACEHOLDER, BaseUrlFor(request), StringComparison.Ordinal);
    }

    private static bool IsPlainUrlChar(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is ':' or '/' or '.' or '-' or '_' or '[' or ']' or '%' or '~';
}
