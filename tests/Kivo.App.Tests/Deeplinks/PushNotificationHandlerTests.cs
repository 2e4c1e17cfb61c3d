using Kivo.App.Core.Push;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Tests.Deeplinks;

public sealed class PushNotificationHandlerTests : IDisposable
{
    private readonly string dataRoot = Path.Join(Path.GetTempPath(), "kivo-push-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = [];
    private readonly EngineLog log = new();

    public PushNotificationHandlerTests() => log.LineWritten += Listen;

    public void Dispose()
    {
        if (Directory.Exists(dataRoot))
        {
            Directory.Delete(dataRoot, recursive: true);
        }
    }

    private void Listen(EngineLogLevel level, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }

    private List<string> LinesWith(string marker)
    {
        lock (lines)
        {
            return lines.Where(l => l.Contains(marker, StringComparison.Ordinal)).ToList();
        }
    }

    [Fact]
    public void Logs_what_the_client_delivers_until_it_is_destroyed()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Log = log, DataPath = dataRoot, InMemorySettings = true });
        var client = new LocalPushClient();
        host.Runtime.Services.Set<PushClientInterface>(client);
        host.Runtime.SceneRegistry.Register("PushTest", _ => { });
        SceneObject holder = host.Runtime.Scenes.LoadScene("PushTest").CreateObject("PushNotifications");
        PushNotificationHandler handler = holder.AddComponent<PushNotificationHandler>();
        handler.addTagOnStart = "buyers";
        Assert.True(client.UserNotificationsEnabled);
        Assert.Single(LinesWith("no push-notification service on this desktop"));

        host.Step();
        string marker = Guid.NewGuid().ToString("N");
        client.DeliverPush(new PushMessage("New listing " + marker, new Dictionary<string, string> { ["id"] = marker }));
        client.OpenPush(new PushMessage("Opened " + marker, new Dictionary<string, string>()));
        client.UpdateChannel("channel-" + marker);
        client.DeliverDeepLink("kivo://open?endpoint=" + marker);

        Assert.Equal(["buyers"], client.Tags);
        Assert.Equal(
            [
                "Received push! New listing " + marker,
                "Extras Key = id, Value = " + marker,
                "Opened Push! Opened " + marker,
                "Channel updated: channel-" + marker,
                "Received deep link: kivo://open?endpoint=" + marker,
            ],
            LinesWith(marker));

        SceneObject.Destroy(holder);
        host.Step();
        client.DeliverPush(new PushMessage("After " + marker, new Dictionary<string, string>()));
        Assert.Equal(5, LinesWith(marker).Count);
    }
}
