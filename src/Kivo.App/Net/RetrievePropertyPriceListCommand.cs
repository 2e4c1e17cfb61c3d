using Kivo.App.Core;
using Kivo.App.Model.Parsing;
using Kivo.Engine.Platform.Http;

namespace Kivo.App.Net;

/// <summary>
/// Fetches the price summaries of the cached properties in one request and hands the answer (a JSON
/// array) to the price list. Reports <see cref="CommandState.COMPLETED"/> at once, so the main loop
/// drops it at its first pass: the request is governed by the client's time-out and the retries.
/// </summary>
public sealed class RetrievePropertyPriceListCommand : CommandInterface
{
    public const float JSON_REQUEST_TIMEOUT = 10.0f;
    public const int MAX_JSON_RETRIES = 3;

    private readonly Action<IReadOnlyList<object?>> parsePrices;
    private readonly Action notifyUnreliable;
    private float currentRequestStartTime;

    /// <param name="parsePrices">The price list's parse of the answer's array.</param>
    /// <param name="notifyUnreliable">Marks the price list unreliable once the retries are spent.</param>
    public RetrievePropertyPriceListCommand(Global global, Action<IReadOnlyList<object?>> parsePrices, Action notifyUnreliable)
    {
        Global = global;
        this.parsePrices = parsePrices ?? throw new ArgumentNullException(nameof(parsePrices));
        this.notifyUnreliable = notifyUnreliable ?? throw new ArgumentNullException(nameof(notifyUnreliable));
    }

    private Global Global { get; }

    /// <summary>The summaries URL; set by the price list before each run.</summary>
    public string Url { get; set; } = "";

    public CommandState currentState { get; set; } = CommandState.READY;

    public int JSONRetrievalAttempts { get; private set; }

    /// <summary>The waits between attempts; by default the shared one.</summary>
    public RetryBackoff Backoff { get; set; } = RetryBackoff.Default;

    public CommandState State() => CommandState.COMPLETED;

    public void Update()
    {
        if (currentState == CommandState.RUNNING && Global.Retrieval.Now > currentRequestStartTime + JSON_REQUEST_TIMEOUT)
        {
            currentState = CommandState.FAILED;
        }
    }

    public void Execute()
    {
        currentState = CommandState.RUNNING;
        currentRequestStartTime = Global.Retrieval.Now;
        Global.Retrieval.Http.Get(Url, OnPriceListRequestCallback, RetrievalServices.DocumentRequest);
        Global.Retrieval.Commands.RegisterRunningCommand(this);
    }

    private void OnPriceListRequestCallback(HttpRequest request)
    {
        if (request.Error is null && request.HasResponse && HTTPCodes.IsSuccess(request.StatusCode)
            && JsonTree.TryParse(request.Text, out object? root, out _) && root is IReadOnlyList<object?> prices)
        {
            parsePrices(prices);
            currentState = CommandState.COMPLETED;
            return;
        }
        JSONRetrievalAttempts++;
        if (JSONRetrievalAttempts < MAX_JSON_RETRIES)
        {
            Backoff.Schedule(Global.Runtime, JSONRetrievalAttempts, Execute);
            return;
        }
        currentState = CommandState.FAILED;
        notifyUnreliable();
    }
}
