using Kivo.App.Core;
namespace Kivo.App.Analytics;

/// <summary>
/// The analytics event sink and owner of the viewing tracker. The sink has no transport: raising
/// an event changes nothing in the application. <see cref="EventRaised"/> lets a host or a test
/// watch what would have been sent.
/// </summary>
public sealed class AnalyticsManager
{
    public const string EVENTS_ENDPOINT_PATH = "events-api/v1/event";

    /// <param name="apiBaseUrl">The analytics service; the deployment's when not given.</param>
    public AnalyticsManager(Global global, string? apiBaseUrl = null)
    {
        Global = global;
        Enabled = () => global.Settings.TelemetryEnabled;
        eventsEndpointUri = (apiBaseUrl ?? global.Settings.Urls.ProductionOrvexApi) + EVENTS_ENDPOINT_PATH;
        Accumulator = new AnalyticsAccumulator(global, this);
    }

    private Global Global { get; }

    public bool sendEventAnalytics = true;
    public bool debugPrintInsightsAnalytics;
    public bool debugPrintMixpanelAnalytics;
    public bool allowInternalAnalytics;
    public bool buildJSON;

    /// <summary>Where events would go; nothing is sent to it.</summary>
    public string eventsEndpointUri { get; }

    public AnalyticsAccumulator Accumulator { get; }

    /// <summary>The head-direction telemetry; made once the engine the run uses is known.</summary>
    public UserFocusAnalytics? UserFocus { get; private set; }

    /// <summary>Makes the telemetry sender of the application (the root controller does this at start).</summary>
    public void StartUserFocus()
    {
        UserFocus ??= new UserFocusAnalytics(Global);
        UserFocus.Initialize();
    }

    /// <summary>Every event raised to the sink, with the viewing it concerns when there is one.</summary>
    public event Action<AnalyticsEvent, PartialViewing?>? EventRaised;

    /// <summary>At the end of a run: lets the stored viewing record reach the disk (a few seconds at most).</summary>
    public void Shutdown()
    {
        // The run is ending: the main thread may wait here, as nothing else is drawn or updated.
        Task idle = Accumulator.File.WhenIdle();
        if (!SpinWait.SpinUntil(() => idle.IsCompleted, TimeSpan.FromSeconds(2)))
        {
            Global.Runtime.Log.Warning("The partial property viewing file was still being written at exit.");
        }
    }

    /// <summary>Lets events through, or holds them back (a stress test's made-up touring is no usage).</summary>
    public void AllowSendingEventAnalytics(bool sendEvents) => sendEventAnalytics = sendEvents;

    /// <summary>Whether events may be sent at all; by default the telemetry setting.</summary>
    public Func<bool> Enabled { get; set; }

    public void SendEvent(AnalyticsEvent analyticEvent) => SendEvent(analyticEvent, null);

    public void SendEvent(AnalyticsEvent analyticEvent, PartialViewing? viewing)
    {
        if (sendEventAnalytics && Enabled())
        {
            EventRaised?.Invoke(analyticEvent, viewing);
        }
    }

    public void SendEventAndCleanupSettings(AnalyticsEvent analyticEvent) => SendEvent(analyticEvent, null);

    /// <summary>A retrieval or cache failure event, by the name the retrieval code gives it.</summary>
    public void SendRetrievalEvent(string name)
    {
        if (Enum.TryParse(name, ignoreCase: false, out AnalyticsEvent analyticEvent) && Enum.IsDefined(analyticEvent))
        {
            SendEvent(analyticEvent);
        }
    }
}
