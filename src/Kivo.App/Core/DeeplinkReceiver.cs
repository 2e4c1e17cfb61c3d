using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Core;

/// <summary>
/// Receives the links the application is opened with, or that reach it while it runs, and turns
/// each into launch parameters and a fresh start of the context state machine. The desktop host
/// calls <see cref="onDeeplink"/> on the main thread (links from other threads go through the
/// dispatcher first).
/// </summary>
public sealed class DeeplinkReceiver : Component
{
    private Global Global => Global.Of(Runtime);

    /// <summary>The version written into links built on this machine.</summary>
    public const string MINIMUM_VERSION = "1.3.5.0";

    /// <summary>The scheme the system opens Kivo with.</summary>
    public const string DEEPLINK_SCHEME = "kivo";

    private readonly Queue<string> linksBeforeStart = new();
    private bool started;

    protected override void Awake()
    {
        // The host finds the receiver here to hand it links.
        Runtime.Services.Set(this);
    }

    protected override void Start()
    {
        // Every run starts with parameters that have been set up and found nothing.
        Global.Model.LaunchParameters.SetupAndUpdatePropertyFeed("");
        started = true;
        while (linksBeforeStart.TryDequeue(out string? link))
        {
            onDeeplink(link);
        }
    }

    protected override void OnDestroy()
    {
        if (Runtime.Services.Find<DeeplinkReceiver>() == this)
        {
            Runtime.Services.Remove<DeeplinkReceiver>();
        }
    }

    /// <summary>
    /// Hands a link over on the main thread. A link that arrives before the receiver's first
    /// frame (the one the application was launched with) waits for it, so the first frame's
    /// empty set-up does not wipe it out.
    /// </summary>
    public void Receive(string deeplink)
    {
        if (started)
        {
            onDeeplink(deeplink);
        }
        else
        {
            linksBeforeStart.Enqueue(deeplink);
        }
    }

    /// <summary>The deep-link entry point; named as the platform's plugin addresses it.</summary>
    public void onDeeplink(string deeplink)
    {
        Runtime.Log.Info("onDeeplink " + LaunchParameters.Redacted(deeplink));
        LaunchParameters parameters = Global.Model.LaunchParameters;
        if (!parameters.SetupAndUpdatePropertyFeed(deeplink))
        {
            return;
        }
        ResetDownloads();
        if (parameters.HasBeenSetup)
        {
            RestartStateMachine();
        }
    }

    /// <summary>A link that opens this application on <paramref name="deeplinkUrl"/> (development hosts use it).</summary>
    public static string GetDeeplinkIntent(string deeplinkUrl) =>
        DEEPLINK_SCHEME + "://open?" + LaunchParameters.PROPERTY_URL_KEY + "=" + deeplinkUrl
        + "&" + LaunchParameters.MINIMUM_VERSION_KEY + "=" + MINIMUM_VERSION;

    public void WarmDeeplink(string deeplinkUrl) => onDeeplink(GetDeeplinkIntent(deeplinkUrl));

    private void ResetDownloads() => Global.Controller?.DownloadManager.Reset();

    private void RestartStateMachine() => Global.Controller?.ContextManager.RestartStateMachine();
}
