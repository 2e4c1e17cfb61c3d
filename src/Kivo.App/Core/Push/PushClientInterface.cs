namespace Kivo.App.Core.Push;

/// <summary>What the application asks of a push-notification service, and the events it hears.</summary>
public interface PushClientInterface
{
    event Action<PushMessage>? PushReceived;

    event Action<PushMessage>? PushOpened;

    event Action<string>? ChannelUpdated;

    event Action<string>? DeepLinkReceived;

    /// <summary>A line for the log that says what kind of client this is.</summary>
    string Description { get; }

    void EnableUserNotifications();

    void AddTag(string tag);
}
