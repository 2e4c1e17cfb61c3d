using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Core.Push;

/// <summary>
/// Turns the user's notifications on and writes what the push client delivers to its runtime's log.
/// The client comes from the host's services; without one, the local client is used.
/// </summary>
public sealed class PushNotificationHandler : Component
{
    private PushClientInterface? client;

    /// <summary>A tag added to the registration on the first frame; empty for none.</summary>
    public string addTagOnStart { get; set; } = "";

    public PushClientInterface? Client => client;

    protected override void Awake()
    {
        client = Runtime.Services.Find<PushClientInterface>() ?? new LocalPushClient();
        Runtime.Log.Info(client.Description);
        client.EnableUserNotifications();
    }

    protected override void Start()
    {
        if (client is null)
        {
            return;
        }
        if (!string.IsNullOrEmpty(addTagOnStart))
        {
            client.AddTag(addTagOnStart);
        }
        client.PushReceived += OnPushReceived;
        client.PushOpened += OnPushOpened;
        client.ChannelUpdated += OnChannelUpdated;
        client.DeepLinkReceived += OnDeepLinkReceived;
    }

    protected override void OnDestroy()
    {
        if (client is null)
        {
            return;
        }
        client.PushReceived -= OnPushReceived;
        client.PushOpened -= OnPushOpened;
        client.ChannelUpdated -= OnChannelUpdated;
        client.DeepLinkReceived -= OnDeepLinkReceived;
    }

    private void OnPushReceived(PushMessage message)
    {
        Runtime.Log.Info("Received push! " + message.Alert);
        LogExtras(message);
    }

    private void OnPushOpened(PushMessage message)
    {
        Runtime.Log.Info("Opened Push! " + message.Alert);
        LogExtras(message);
    }

    private void OnChannelUpdated(string channelId) => Runtime.Log.Info("Channel updated: " + channelId);

    private void OnDeepLinkReceived(string link) => Runtime.Log.Info("Received deep link: " + link);

    private void LogExtras(PushMessage message)
    {
        foreach (KeyValuePair<string, string> extra in message.Extras)
        {
            Runtime.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Extras Key = {0}, Value = {1}", extra.Key, extra.Value));
        }
    }
}
