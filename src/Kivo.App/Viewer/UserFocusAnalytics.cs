using System.Numerics;
using System.Text;
using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.App.Model;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer;

/// <summary>
/// Head-direction telemetry: while a property is viewed, each time the head has turned noticeably,
/// at most twice a second, a small JSON record (time, session, property, photosphere, camera pitch
/// and yaw) is posted to the telemetry endpoint with the telemetry key. Directions are compared in
/// the photosphere's own frame, so a change of scan heading is not mistaken for a turn.
/// </summary>
public sealed class UserFocusAnalytics
{
    private Global Global { get; }

    public const float CAMERA_MINIMUM_DISTANCE_DELTA = 0.002f;
    public const float CAMERA_ROTATION_SEND_FREQUENCY = 0.5f;

    private readonly EngineRuntime runtime;
    private readonly StringBuilder jsonStringBuilder = new(512);
    private readonly Func<string> apiBaseUrl;
    private readonly Func<string> apiKey;
    private Vector3 cameraLastRotatedForward;
    private double cameraLastDispatchTime;

    /// <summary>Posts to the analytics service and with the key the deployment settings name at the time of each post.</summary>
    public UserFocusAnalytics(Global global)
        : this(global, () => global.Settings.Urls.ProductionOrvexApi, () => global.Settings.ApiKeys.ProductionUserFocus)
    {
    }

    public UserFocusAnalytics(Global global, string apiBaseUrl, string apiKey)
        : this(global, () => apiBaseUrl, () => apiKey)
    {
    }

    private UserFocusAnalytics(Global global, Func<string> apiBaseUrl, Func<string> apiKey)
    {
        Global = global;
        Enabled = () => global.Settings.TelemetryEnabled;
        runtime = global.Runtime;
        this.apiBaseUrl = apiBaseUrl;
        this.apiKey = apiKey;
        SessionId = () => Global.Model.ServerMetadata.SessionID ?? "";
        Camera = DefaultCamera;
        IsTransitioning = () => Global.ViewerRegistry.Transitioner?.IsTransitioning() ?? false;
    }

    public int PhotosphereSequence { get; private set; }

    /// <summary>The server metadata's session id.</summary>
    public Func<string> SessionId { get; set; }

    /// <summary>The camera's forward direction and its (pitch, yaw) in degrees; the camera manager's by default.</summary>
    public Func<(Vector3 Forward, float Pitch, float Yaw)?> Camera { get; set; }

    /// <summary>Whether a change of photosphere is being faded; the transitioner's by default.</summary>
    public Func<bool> IsTransitioning { get; set; }

    /// <summary>The analytics service's base URL followed by the telemetry path.</summary>
    public string EndpointUri => apiBaseUrl() + ApplicationSettings.Analytics.UserFocusEndPoint;

    /// <summary>The latest record built.</summary>
    public string LastRecord { get; private set; } = "";

    public int RecordsSent { get; private set; }

    /// <summary>Whether records may be posted at all; by default the telemetry setting.</summary>
    public Func<bool> Enabled { get; set; }

    /// <summary>Called with each record as it is posted (after the post has started).</summary>
    public event Action<string>? RecordSent;

    public void Initialize() => cameraLastDispatchTime = runtime.Time.RealtimeSinceStartup;

    public void IncrementPhotosphereSequence() => PhotosphereSequence++;

    /// <summary>The per-frame check while a property is viewed: a record when the head turned enough and long enough after the last.</summary>
    public void SendDirection(Scan? scan)
    {
        if (scan is null)
        {
            return;
        }
        if (IsTransitioning())
        {
            // The first record after a change is then due as soon as the time allows.
            cameraLastRotatedForward = Vector3.UnitY;
            return;
        }
        if (Camera() is not { } camera)
        {
            return;
        }
        var corrected = Vector3.Transform(camera.Forward, MathUtil.Euler(0f, -scan.Yaw, 0f));
        double now = runtime.Time.RealtimeSinceStartup;
        if ((corrected - cameraLastRotatedForward).LengthSquared() < CAMERA_MINIMUM_DISTANCE_DELTA
            || now - cameraLastDispatchTime < CAMERA_ROTATION_SEND_FREQUENCY)
        {
            return;
        }
        cameraLastRotatedForward = corrected;
        cameraLastDispatchTime = now;
        BuildRecord(scan, camera.Pitch, camera.Yaw);
        SendEvent();
    }

    /// <summary>Posts the record in the buffer; the answer is not examined and a failed post is not retried.</summary>
    public void SendEvent()
    {
        if (!Enabled())
        {
            return;
        }
        byte[] body = Encoding.UTF8.GetBytes(jsonStringBuilder.ToString());
        var settings = new HttpRequestSettings
        {
            // The key must never follow a redirect to another host.
            MaxRedirects = 0,
            Timeout = TimeSpan.FromSeconds(10),
            MaxResponseBytes = 64 * 1024,
            Headers = [new KeyValuePair<string, string>(ApplicationSettings.Analytics.HeaderApiKey, apiKey())],
        };
        Net.NetServices.RequestClient(runtime).Post(EndpointUri, body, null, settings);
        RecordsSent++;
        RecordSent?.Invoke(LastRecord);
    }

    /// <summary>Writes the record for <paramref name="scan"/> into the buffer.</summary>
    public string BuildRecord(Scan scan, float pitch, float yaw)
    {
        StringBuilder b = jsonStringBuilder.Clear();
        b.Append("{\"t\":");
        AppendString(b, Global.Model.CurrentFormattedDate);
        b.Append(",\"id\":");
        AppendString(b, SessionId());
        b.Append(",\"p\":");
        AppendString(b, Global.ViewerRegistry.CurrentProperty?.Id ?? "");
        b.Append(",\"s\":\"").Append(PhotosphereSequence).Append('"');
        b.Append(",\"m\":");
        AppendString(b, scan.Photosphere?.Id ?? "");
        b.Append(",\"cam\":{\"p\":");
        AppendNumber(b, pitch);
        b.Append(",\"y\":");
        AppendNumber(b, yaw);
        b.Append("}}");
        LastRecord = b.ToString();
        return LastRecord;
    }

    /// <summary>
    /// A number as the telemetry service reads it: a minus sign when negative, the integer part,
    /// then, unless the fraction rounds to nothing at five decimals, a point and exactly five
    /// digits (rounded half up). 12.5 → 12.50000, 12 → 12, -0.25 → -0.25000.
    /// </summary>
    public static void AppendNumber(StringBuilder b, double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            b.Append('0');
            return;
        }
        if (value < 0)
        {
            b.Append('-');
            value = -value;
        }
        long scaled = (long)Math.Floor((value * 100000.0) + 0.5);
        long integer = scaled / 100000;
        long fraction = scaled % 100000;
        b.Append(integer);
        if (fraction == 0)
        {
            return;
        }
        b.Append('.');
        for (long digit = 10000; digit >= 1; digit /= 10)
        {
            b.Append((char)('0' + (fraction / digit % 10)));
        }
    }

    /// <summary>A JSON string; ids come from documents and the service, so they are escaped rather than pasted in.</summary>
    private static void AppendString(StringBuilder b, string value)
    {
        b.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"':
                    b.Append("\\\"");
                    break;
                case '\\':
                    b.Append("\\\\");
                    break;
                case < ' ':
                    b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    b.Append(c);
                    break;
            }
        }
        b.Append('"');
    }

    private (Vector3 Forward, float Pitch, float Yaw)? DefaultCamera()
    {
        CameraManager? cameras = Global.CameraManager;
        if (cameras?.Camera is null)
        {
            return null;
        }
        Vector3 angles = cameras.CameraAngles;
        return (cameras.CameraForward, angles.X, angles.Y);
    }
}
