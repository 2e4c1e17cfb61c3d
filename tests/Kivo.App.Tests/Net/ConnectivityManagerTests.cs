/*
 * Checks how ping times are averaged in blocks, how the average becomes a connection state, and
 * which errors a change of state raises or acknowledges. Most tests skip the network: they feed
 * RecordSample and then call EvaluateState, which has to come after the samples because it works
 * on their average. One test runs a real ping on a host of its own with a hand-driven clock. The
 * others share TestApp.Current and its error handler, hence the serial collection.
 */
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.App.Tests.Core;
using Kivo.Engine.Logging;

namespace Kivo.App.Tests.Net;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class ConnectivityManagerTests
{
    /// <summary>A manager on an object of the current test's application (not beside a controller).</summary>
    private static ConnectivityManager NewManager()
    {
        Kivo.Engine.Runtime.EngineRuntime runtime = TestApp.Current.Runtime;
        // A repeated call on the same runtime finds the scene already loaded and adds one more
        // object to it, so the name is registered only once.
        if (runtime.Scenes.GetSceneByName("connectivity") is not { } scene)
        {
            runtime.SceneRegistry.Register("connectivity", _ => { });
            runtime.Scenes.LoadScene("connectivity");
            scene = runtime.Scenes.GetSceneByName("connectivity")!;
        }
        return scene.CreateObject("Connectivity").AddComponent<ConnectivityManager>();
    }

    /// <summary>
    /// A block holds ten samples. Nine of 0.2 and one of 3 average (1.8 + 3) / 10 = 0.48. After ten
    /// fast ones the block is full, so the slow sample starts a new one and stands alone at 3.0.
    /// </summary>
    [Theory]
    [InlineData(10, 3.0f)]
    [InlineData(9, 0.48f)]
    public void An_eleventh_sample_starts_a_new_block(int fastPings, float expectedAverage)
    {
        ConnectivityManager manager = NewManager();
        for (var i = 0; i < fastPings; i++)
        {
            manager.RecordSample(0.2f);
        }

        manager.RecordSample(ConnectivityManager.disconnectPing);
        Assert.Equal(expectedAverage, manager.AveragePingTime, 3);
    }

    /// <summary>
    /// A value of 1.0 is still fast, while 2.0 already counts as timed out.
    /// </summary>
    [Theory]
    [InlineData(0f, ConnectionState.FAST)]
    [InlineData(1.0f, ConnectionState.FAST)]
    [InlineData(1.5f, ConnectionState.SLOW)]
    [InlineData(2.0f, ConnectionState.TIMED_OUT)]
    public void The_average_maps_to_a_state_at_the_thresholds(float average, ConnectionState expected)
    {
        ConnectivityManager manager = NewManager();
        // For zero no sample is recorded, so this case covers a manager that has not pinged yet,
        // which counts as fast.
        if (average > 0)
        {
            manager.RecordSample(average);
        }

        manager.EvaluateState();
        Assert.Equal(expected, manager.CurrentConnectionState);
        Assert.Equal(expected is ConnectionState.SLOW or ConnectionState.FAST, manager.HasUsableConnection());
        Assert.Equal(expected is ConnectionState.TIMED_OUT, manager.HasNoConnection());
    }

    /// <summary>
    /// A timeout between two slow blocks belongs to the same episode, so the error is raised once.
    /// A fast block ends the episode, and the next slow one raises it again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.5f, 2.5f, 1.5f }, 1)]
    [InlineData(new[] { 1.5f, 0.1f, 1.5f }, 2)]
    public void Slow_connection_is_raised_once_per_episode(float[] blockAverages, int expectedRaises)
    {
        ConnectivityManager manager = NewManager();
        var raises = 0;
        foreach (var average in blockAverages)
        {
            // Each value fills a whole block so the average is exactly it.
            for (var i = 0; i < ConnectivityManager.MaxPingSamples; i++)
            {
                manager.RecordSample(average);
            }

            manager.EvaluateState();
            if (TestApp.Current.ErrorHandler.Errors.Any(e => e.ErrorType == ErrorType.CONNECTION_SLOW))
            {
                raises++;
            }

            // The list is emptied after each block, so an error raised earlier is not counted
            // twice.
            TestApp.Current.ErrorHandler.Errors.Clear();
        }
        Assert.Equal(expectedRaises, raises);
    }

    [Fact]
    public void A_dropped_connection_at_the_head_is_acknowledged_once_the_connection_is_back()
    {
        ConnectivityManager manager = NewManager();
        // One sample of 3 is the whole average, which is past the timeout limit and puts the
        // dropped error at the head.
        manager.RecordSample(3f);
        manager.EvaluateState();
        Assert.Equal(ErrorType.CONNECTION_DROPPED, TestApp.Current.ErrorHandler.PeekTopError());
        // Nine of these samples fill the block begun by the slow one, and the tenth opens a new
        // block, so the average ends at 0.1.
        for (var i = 0; i < ConnectivityManager.MaxPingSamples; i++)
        {
            manager.RecordSample(0.1f);
        }

        manager.EvaluateState();
        Assert.True(TestApp.Current.ErrorHandler.topErrorAcknowledged);
    }

    [Fact]
    public void A_refused_ping_counts_as_timed_out_not_as_fast()
    {
        using var folder = new Kivo.App.Tests.Model.TestDataFolder();
        // The host reads its time from this variable, so the test decides when the ping interval
        // has passed.
        double clock = 0;
        using var host = new Kivo.Engine.Hosting.HeadlessHost(new() { DataPath = folder.Root, InMemorySettings = true, RealTimeSource = () => clock });
        host.Runtime.SceneRegistry.Register("S", _ => { });
        ConnectivityManager manager = host.Runtime.Scenes.LoadScene("S").CreateObject("connectivity").AddComponent<ConnectivityManager>();
        // Nothing listens on port 1: the connection is refused at once.
        manager.PingUrl = () => "http://127.0.0.1:1/";
        manager.PingInterval = 2f;

        // 2.5 is past the interval of 2, so a single step starts the ping.
        clock = 2.5;
        host.Step();
        Assert.Equal(ConnectivityManager.PingState.PINGING, manager.CurrentPingState);
        // The host's clock now stands still while real time passes for the refusal. The deadline
        // uses real time, so a ping that never returns cannot hang the test.
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (manager.CurrentPingState == ConnectivityManager.PingState.PINGING && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            host.Step();
        }

        Assert.Equal(ConnectivityManager.PingState.PING_RETURNED, manager.CurrentPingState);
        // A refusal comes back quickly, and its measured time would look like a fast connection.
        // The threshold value is recorded in its place.
        Assert.Equal(ConnectivityManager.TimeOutThreshold, manager.AveragePingTime);
        Assert.Equal(ConnectionState.TIMED_OUT, manager.CurrentConnectionState);
    }

    [Fact]
    public void A_loopback_ping_target_counts_as_reachable()
    {
        // Both the numeric address and the name localhost must count, and the test starts no
        // server for either.
        Assert.True(ConnectivityManager.IsNetworkReachable("http://127.0.0.1:5000/", new EngineLog()));
        Assert.True(ConnectivityManager.IsNetworkReachable("http://localhost:5000/", new EngineLog()));
    }
}
