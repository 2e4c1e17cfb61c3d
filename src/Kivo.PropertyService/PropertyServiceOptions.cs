using System.Net;
using Kivo.PropertyService.Faults;

namespace Kivo.PropertyService;

/// <summary>How a <see cref="PropertyServiceHost"/> is set up.</summary>
public sealed class PropertyServiceOptions
{
    /// <summary>The session id the metadata hands out when none is configured.</summary>
    public const string DEFAULT_SESSION_ID = "kivo-demo-session-0001";

    /// <summary>The telemetry key Kivo's settings default to.</summary>
    public const string DEFAULT_TELEMETRY_API_KEY = "kivo-demo-telemetry-key";

    /// <summary>The content folder (properties/, files/). Required.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>TCP port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Address to bind; loopback unless deliberately opened up.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>"APP_MIN_VERSION" of the metadata.</summary>
    public string MinimumVersion { get; set; } = "1.0.0";

    /// <summary>"sessionID" of the metadata.</summary>
    public string SessionId { get; set; } = DEFAULT_SESSION_ID;

    /// <summary>The "x-api-key" a telemetry post must carry.</summary>
    public string TelemetryApiKey { get; set; } = DEFAULT_TELEMETRY_API_KEY;

    /// <summary>The "x-api-key" an event post must carry; null accepts events without a key.</summary>
    public string? EventsApiKey { get; set; }

    /// <summary>
    /// Where telemetry.jsonl and events.jsonl are appended. Null gives a fresh folder under the
    /// system temp folder, so a read-only or shared content folder is never written to.
    /// </summary>
    public string? RecordsFolder { get; set; }

    /// <summary>
    /// Base URL written in place of "$BASE$" in documents, e.g. "https://props.example/". Null uses
    /// the scheme, host and port the request came in on.
    /// </summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>What the address lookup answers; null answers the caller's own address.</summary>
    public string? ReportedPublicAddress { get; set; }

    /// <summary>Whether a request may ask for its own fault ("X-Kivo-Fault" header or "kivo-fault" query).</summary>
    public bool AllowRequestFaults { get; set; } = true;

    /// <summary>Fault rules active from the start (the run-time list is <see cref="PropertyServiceHost.Faults"/>).</summary>
    public IList<FaultRule> Faults { get; } = new List<FaultRule>();

    /// <summary>Content still being made while the service runs; null when the content folder is complete.</summary>
    public Content.IPendingContent? PendingContent { get; set; }

    /// <summary>Called once per finished request, on a server thread.</summary>
    public Action<RequestLogEntry>? RequestLogger { get; set; }
}
