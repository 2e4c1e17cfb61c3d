using System.Net;
using System.Net.NetworkInformation;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.Engine.Logging;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Net;

/// <summary>
/// Pings the analytics API's root at <see cref="PingInterval"/>, keeps a block average of ping times,
/// turns it into a <see cref="ConnectionState"/>, raises and clears the connection errors, and tells
/// the root controller when the state changes. Runs on the main thread; times are real time.
/// </summary>
public sealed class ConnectivityManager : Component
{
    private Global Global => Global.Of(Runtime);

    public enum PingState
    {
        PING_RETURNED = 0,
        PING_TIMED_OUT = 1,
        PINGING = 2,
    }

    public const int MaxPingSamples = 10;
    public const float disconnectPing = 3.0f;
    public const float TimeOutThreshold = 2.0f;
    public const float SlowThreshold = 1.0f;

    private ConnectionState previousConnectionState;
    private PingState currentPingState = PingState.PING_RETURNED;
    private HttpRequest? ping;
    private float lastPingTimeSeconds;
    private float timePingStartedSeconds;
    private float runningPingTime;
    private float averagePingTime;
    private bool informedErrorManagerOfPoorConnection;
    private bool informedErrorManagerOfLostConnection;
    private int pingSamples;

    /// <summary>Least time between the end of one ping and the start of the next.</summary>
    public float PingInterval { get; set; } = 5;

    public ConnectionState CurrentConnectionState { get; private set; } = ConnectionState.UNKNOWN;

    /// <summary>Where pings go; by default the analytics API's root.</summary>
    public Func<string> PingUrl { get; set; }

    /// <summary>Whether the device has any network; by default asked of the operating system.</summary>
    public Func<bool> NetworkReachable { get; set; }

    /// <summary>Raised on the main thread after the state changed (the controller's notification).</summary>
    public event Action<ConnectionState>? ConnectionStateChanged;

    public ConnectivityManager()
    {
        PingUrl = () => Global.Endpoints.AnalyticsApiBaseUrl;
        NetworkReachable = () => IsNetworkReachable(PingUrl(), Runtime.Log);
    }

    public float AveragePingTime => averagePingTime;

    public PingState CurrentPingState => currentPingState;

    public bool HasUsableConnection() => CurrentConnectionState is ConnectionState.SLOW or ConnectionState.FAST;

    public bool HasUnstableConnection() => CurrentConnectionState == ConnectionState.SLOW;

    public bool HasNoConnection() => CurrentConnectionState is ConnectionState.UNKNOWN or ConnectionState.TIMED_OUT;

    protected override void Update()
    {
        float now = (float)Runtime.Time.RealtimeSinceStartup;
        previousConnectionState = CurrentConnectionState;

        if (currentPingState == PingState.PINGING && now - timePingStartedSeconds >= TimeOutThreshold)
        {
            var abandoned = ping;
            ping = null;
            abandoned?.Abort();
            currentPingState = PingState.PING_TIMED_OUT;
            lastPingTimeSeconds = now;
            RecordSample(TimeOutThreshold);
        }

        if (PingIsDue(now))
        {
            if (NetworkReachable())
            {
                currentPingState = PingState.PINGING;
                timePingStartedSeconds = now;
                var request = NetServices.RequestClient(Runtime).Get(PingUrl(), OnPingComplete,
                    new HttpRequestSettings { Timeout = TimeSpan.FromSeconds(TimeOutThreshold * 2), MaxRedirects = 0, MaxResponseBytes = 64 * 1024 });
                ping = request;
            }
            else
            {
                lastPingTimeSeconds = now;
                RecordSample(disconnectPing);
            }
        }

        EvaluateState();
        if (CurrentConnectionState != previousConnectionState)
        {
            ConnectionStateChanged?.Invoke(CurrentConnectionState);
        }
    }

    private bool PingIsDue(float now) =>
        Global.CurrentContextOrStartup() != ContextType.PhotospherePropertyContext
        && currentPingState != PingState.PINGING
        && PingInterval <= now - lastPingTimeSeconds;

    /// <summary>
    /// An answer, whatever its status, counts by how long it took. A ping that got no answer at all
    /// (refused, reset, unresolvable) counts as a timed-out one: timing a refusal would call a
    /// service that is down a fast connection.
    /// </summary>
    private void OnPingComplete(HttpRequest request)
    {
        if (!ReferenceEquals(request, ping) || request.IsAborted)
        {
            return;
        }

        ping = null;
        float now = (float)Runtime.Time.RealtimeSinceStartup;
        currentPingState = PingState.PING_RETURNED;
        lastPingTimeSeconds = now;
        RecordSample(request.HasResponse ? now - timePingStartedSeconds : TimeOutThreshold);
    }

    /// <summary>Adds a ping time to the current block of up to ten; the eleventh begins a new block.</summary>
    internal void RecordSample(float seconds)
    {
        if (pingSamples < MaxPingSamples)
        {
            pingSamples++;
            runningPingTime += seconds;
        }
        else
        {
            pingSamples = 1;
            runningPingTime = seconds;
        }
        averagePingTime = runningPingTime / pingSamples;
    }

    internal void EvaluateState()
    {
        if (averagePingTime >= TimeOutThreshold)
        {
            CurrentConnectionState = ConnectionState.TIMED_OUT;
            if (!informedErrorManagerOfLostConnection)
            {
                Global.ErrorHandler.Raise(new Error(ErrorType.CONNECTION_DROPPED, false));
                informedErrorManagerOfLostConnection = true;
            }
        }
        else if (averagePingTime > SlowThreshold)
        {
            CurrentConnectionState = ConnectionState.SLOW;
            AcknowledgeDroppedConnection();
            if (!informedErrorManagerOfPoorConnection)
            {
                Global.ErrorHandler.Raise(new Error(ErrorType.CONNECTION_SLOW, false));
                informedErrorManagerOfPoorConnection = true;
            }
        }
        else
        {
            CurrentConnectionState = ConnectionState.FAST;
            AcknowledgeDroppedConnection();
            informedErrorManagerOfPoorConnection = false;
            informedErrorManagerOfLostConnection = false;
        }
    }

    private void AcknowledgeDroppedConnection()
    {
        if (Global.ErrorHandler.PeekTopError() == ErrorType.CONNECTION_DROPPED)
        {
            Global.ErrorHandler.AcknowledgeTopError();
        }
    }

    /// <summary>
    /// True when an interface other than loopback is up, or when the ping target itself is on this
    /// machine (a local service is reachable without any network).
    /// </summary>
    public static bool IsNetworkReachable(string? pingUrl, EngineLog log)
    {
        if (Uri.TryCreate(pingUrl, UriKind.Absolute, out var uri)
            && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var address) && IPAddress.IsLoopback(address))))
        {
            return true;
        }

        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException e)
        {
            log.Warning("Could not list the network interfaces: " + e.Message);
            return false;
        }
    }
}
