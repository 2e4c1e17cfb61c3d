/*
 * Requests a JSON document and copies two values from it into the metadata object. Execute sends
 * the request and stamps its start time; the callback then either completes the command or hands
 * over to Retry, which runs Execute again after a backoff until the failures reach the limit.
 * Update separately fails a request that outlasts its time limit. The state stays RUNNING through
 * the waits, so waitingToRetry is what tells a pause from a request in flight.
 */
using System.Globalization;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model.Parsing;
using Kivo.Engine.Platform.Http;

namespace Kivo.App.Net;

/// <summary>Fetches the service metadata: the minimum supported application version and a session id.</summary>
public sealed class RetrieveMetadataCommand : CommandInterface
{
    public RetrieveMetadataCommand(Global global)
    {
        Global = global;
        // Both defaults are delegates, so the endpoint is looked up at each request and the
        // metadata object at each readable answer, not at construction.
        Url = () => Global.Endpoints.ApplicationMetaData;
        Metadata = () => Global.Model.ServerMetadata;
    }

    private Global Global { get; }

    public const float JSON_REQUEST_TIMEOUT = 10.0f;
    public const int MAX_JSON_RETRIES = 3;

    private CommandState state = CommandState.READY;
    private float currentRequestStartTime;
    private bool waitingToRetry;

    /// <summary>The waits between attempts; by default the shared one.</summary>
    public RetryBackoff Backoff { get; set; } = RetryBackoff.Default;

    /// <summary>Failures so far; never reset.</summary>
    public int JsonRetrievalAttempts { get; private set; }

    /// <summary>Where the metadata comes from; by default the property service's metadata path.</summary>
    public Func<string> Url { get; set; }

    /// <summary>Where what was learnt goes; by default the root model's.</summary>
    public Func<ServerMetadata> Metadata { get; set; }

    public CommandState State() => state;

    public void ReadyCommand() => state = CommandState.READY;

    public void Execute()
    {
        state = CommandState.RUNNING;
        // Stamped again on every attempt, which gives each request its own 10 seconds.
        currentRequestStartTime = Global.Retrieval.Now;
        Global.Retrieval.Http.Get(Url(), OnMetadataRequestCallback, RetrievalServices.DocumentRequest);
        Global.Retrieval.Commands.RegisterRunningCommand(this);
    }

    public void Update()
    {
        // A backoff pause is left out of the timeout; otherwise a long wait would be failed as if
        // the request had hung.
        if (state == CommandState.RUNNING && !waitingToRetry && Global.Retrieval.Now > currentRequestStartTime + JSON_REQUEST_TIMEOUT)
        {
            state = CommandState.FAILED;
            currentRequestStartTime = 0;
        }
    }

    private void OnMetadataRequestCallback(HttpRequest request)
    {
        if (request.Error is not null || !request.HasResponse || !HTTPCodes.IsSuccess(request.StatusCode))
        {
            Global.RetrievalAnalytics.Send(RetrievalAnalytics.JSON_REQUEST_FAILURE);
            Global.ErrorHandler.Raise(new Error(ErrorType.SERVER_METADATA_RETRIEVAL_FAILURE, Global.UsableConnection()));
            Retry();
            return;
        }

        // The parse result is not checked: text that yields no JSON object becomes an empty
        // dictionary, so both values are missing and the parse-failure path below handles it.
        JsonTree.TryParse(request.Text, out object? root, out _);
        var document = root as IReadOnlyDictionary<string, object?> ?? new Dictionary<string, object?>();
        var metadata = Metadata();

        string? minimumVersion = null;
        JsonUtils.TryToGetString(document, "APP_MIN_VERSION", ref minimumVersion, Global.Runtime.Log);
        bool haveVersion = false;
        // Colons at either end are trimmed, so ":1.4.2:" gives 1.4.2. Version needs at least two
        // parts, so "5" counts as missing.
        if (!string.IsNullOrEmpty(minimumVersion)
            && Version.TryParse(minimumVersion.Trim(':'), out var version))
        {
            metadata.MinimumVersion = version;
            haveVersion = true;
        }

        string? sessionId = null;
        JsonUtils.TryToGetString(document, "sessionID", ref sessionId, Global.Runtime.Log);
        bool haveSession = !string.IsNullOrEmpty(sessionId);
        if (haveSession)
        {
            metadata.SessionID = sessionId;
        }

        // One value alone is stored but still leads to a retry.
        if (haveVersion && haveSession)
        {
            state = CommandState.COMPLETED;
            return;
        }
        Global.ErrorHandler.Raise(new Error(ErrorType.SERVER_METADATA_PARSE_FAILURE, Global.UsableConnection()));
        Retry();
    }

    private void Retry()
    {
        JsonRetrievalAttempts++;
        // Failures 1 and 2 schedule another request; the third ends in FAILED.
        if (JsonRetrievalAttempts < MAX_JSON_RETRIES)
        {
            waitingToRetry = true;
            Backoff.Schedule(Global.Runtime, JsonRetrievalAttempts, () =>
            {
                waitingToRetry = false;
                // If the state left RUNNING during the wait, for example through ReadyCommand, no
                // new request is sent.
                if (state == CommandState.RUNNING)
                {
                    Execute();
                }
            });
            return;
        }
        state = CommandState.FAILED;
        currentRequestStartTime = 0;
    }

    public override string ToString() => "RetrieveMetadataCommand " + state.ToString() + " (" + JsonRetrievalAttempts.ToString(CultureInfo.InvariantCulture) + " failures)";
}
