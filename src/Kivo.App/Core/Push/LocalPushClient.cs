namespace Kivo.App.Core.Push;

/// <summary>
/// The push client of a desktop, which has no push service: it keeps the tags and the
/// notification switch locally, and delivers only what the host (or a test) hands it.
/// </summary>
public sealed class LocalPushClient : PushClientInterface
{
    private readonly List<string> tags = [];

    public event Action<PushMessage>? PushReceived;

    public event Action<PushMessage>? PushOpened;

    public event Action<string>? ChannelUpdated;

    public event Action<string>? DeepLinkReceived;

    public string Description => "There is no push-notification service on this desktop; notifications are local only.";

    public bool UserNotificationsEnabled { get; private set; }

    public IReadOnlyList<string> Tags => tags;

    public void EnableUserNotifications() => UserNotificationsEnabled = true;

    public void AddTag(string tag)
    {
        if (!tags.Contains(tag))
        {
            tags.Add(tag);
        }
    }

    public void DeliverPush(PushMessage message) => PushReceived?.Invoke(message);

    public void OpenPush(PushMessage message) => PushOpened?.Invoke(message);

    public void UpdateChannel(string channelId) => ChannelUpdated?.Invoke(channelId);

    public void DeliverDeepLink(string link) => DeepLinkReceived?.Invoke(link);
}
