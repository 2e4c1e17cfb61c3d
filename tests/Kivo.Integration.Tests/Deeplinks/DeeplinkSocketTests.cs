/*
 * Exercises the hand-over of a link from a later launch to a running instance, over a Unix domain
 * socket in the data folder. A DeeplinkServer listens and passes accepted links to a queue,
 * DeeplinkHandover plays the later launch, and the tests read the queue or the outcome text. Where
 * the sender would itself refuse the input, SendRaw writes to the socket directly so that the
 * listener's own checks are reached. The last test covers the lock on the data folder, which needs
 * no listener.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Kivo.App.Core;
using Kivo.Desktop.Deeplinks;

namespace Kivo.Integration.Tests.Deeplinks;

/// <summary>
/// The attribute informs the platform analyser, which then accepts the Unix-only calls below; it
/// does not itself skip the tests on another system.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DeeplinkSocketTests : IDisposable
{
    // Short, so the socket path stays within the system's limit.
    private readonly string dataPath = Path.Join("/tmp", "kdl-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// The listener adds links from outside the test's own flow, so the tests wait on a blocking
    /// collection and do not poll.
    /// </summary>
    private readonly BlockingCollection<string> received = [];

    public void Dispose()
    {
        // The constructor does not create the folder, so it is looked for first. Listeners held in
        // a using are already disposed by now, since they end with the test method.
        if (Directory.Exists(dataPath))
        {
            Directory.Delete(dataPath, recursive: true);
        }
    }

    private string Take()
    {
        // A link that does not come fails the test after ten seconds and does not hang it.
        Assert.True(received.TryTake(out string? link, TimeSpan.FromSeconds(10)), "No link arrived.");
        return link!;
    }

    [Fact]
    public void A_later_launch_hands_its_link_to_the_running_one_over_an_owner_only_socket()
    {
        using DeeplinkServer server = DeeplinkServer.TryStart(dataPath, received.Add)!;
        Assert.NotNull(server);
        // The link carries a nested address and an ampersand, so the comparison below shows that
        // it arrives whole and unaltered.
        const string link = "kivo://open?endpoint=http://127.0.0.1:5000/properties/api/v2/p1&minimum_version=1.3.5.0";

        Assert.True(DeeplinkHandover.TryHandOver(dataPath, link, out string outcome), outcome);

        Assert.Equal(link, Take());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.SocketPath));
        // A second hand-over shows that the listener goes on accepting after its first link.
        Assert.True(DeeplinkHandover.TryHandOver(dataPath, link + "&again", out _));
        Assert.Equal(link + "&again", Take());
    }

    [Fact]
    public void With_no_running_instance_the_handover_fails_and_a_stale_socket_is_replaced()
    {
        // No listener has run yet to prepare the folder, and the plain file written below needs
        // it.
        Directory.CreateDirectory(dataPath);
        string path = DeeplinkSocket.PathIn(dataPath);
        // Two ways of having no listener are tried: here nothing exists at the socket's path, and
        // next a dead file does. Neither may count as delivered, and the dead file must not stop a
        // new listener from starting.
        Assert.False(DeeplinkHandover.TryHandOver(dataPath, "kivo://open", out _));
        // What a Kivo that was killed leaves behind: a file at the socket's place that nobody listens on.
        File.WriteAllText(path, "");
        Assert.False(DeeplinkHandover.TryHandOver(dataPath, "kivo://open", out string outcome));
        Assert.StartsWith("no running Kivo", outcome, StringComparison.Ordinal);

        using DeeplinkServer server = DeeplinkServer.TryStart(dataPath, received.Add)!;

        Assert.NotNull(server);
        Assert.True(DeeplinkHandover.TryHandOver(dataPath, "kivo://open?x=1", out _));
        Assert.Equal("kivo://open?x=1", Take());
    }

    [Fact]
    public void A_second_listener_over_the_same_folder_is_refused_and_leaves_the_first_working()
    {
        using DeeplinkServer first = DeeplinkServer.TryStart(dataPath, received.Add)!;

        // The refusal is a null result, not an exception. The hand-over that follows shows that
        // the failed attempt did not remove or take over the first listener's socket.
        Assert.Null(DeeplinkServer.TryStart(dataPath, _ => { }));

        Assert.True(DeeplinkHandover.TryHandOver(dataPath, "kivo://open?y=2", out _));
        Assert.Equal("kivo://open?y=2", Take());
    }

    [Fact]
    public void Disposing_the_listener_removes_its_socket()
    {
        DeeplinkServer server = DeeplinkServer.TryStart(dataPath, received.Add)!;
        // The path is read before disposal so that the check does not depend on the disposed
        // object.
        string path = server.SocketPath;

        server.Dispose();

        Assert.False(File.Exists(path));
        Assert.False(DeeplinkHandover.TryHandOver(dataPath, "kivo://open", out _));
    }

    [Fact]
    public void An_overlong_link_is_never_sent_and_refused_when_it_is()
    {
        using DeeplinkServer server = DeeplinkServer.TryStart(dataPath, received.Add)!;
        // The prefix alone is 12 characters, so the link is 12 over the maximum.
        string overlong = "kivo://open?" + new string('a', LaunchParameters.MAXIMUM_LINK_LENGTH);

        // The sender turns the link down by itself; the raw send after it skips that check and
        // shows that the listener enforces the limit too.
        Assert.False(DeeplinkHandover.TryHandOver(dataPath, overlong, out string outcome));
        Assert.Equal("the link is too long", outcome);
        Assert.Equal(DeeplinkSocket.REFUSED, SendRaw(server, Encoding.UTF8.GetBytes(overlong + "\n")));

        Assert.True(DeeplinkHandover.TryHandOver(dataPath, "kivo://open?after", out _));
        Assert.Equal("kivo://open?after", Take());
        // The refusal was answered before the last link was sent, so a wrongly accepted one would
        // have been queued by now.
        Assert.Empty(received);
    }

    /// <summary>
    /// Sends the bytes without the sender's checks and returns the listener's answer. The answer is
    /// read with one Receive into 32 bytes, which suits a short word, and is trimmed so that a line
    /// ending does not spoil the comparison. The caller supplies the closing newline.
    /// </summary>
    private static string SendRaw(DeeplinkServer server, byte[] bytes)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(server.SocketPath));
        socket.Send(bytes);
        byte[] answer = new byte[32];
        int read = socket.Receive(answer);
        return Encoding.UTF8.GetString(answer, 0, read).Trim();
    }

    [Fact]
    public void Bytes_that_are_not_text_are_refused()
    {
        using DeeplinkServer server = DeeplinkServer.TryStart(dataPath, received.Add)!;

        // 0xff and 0xfe cannot occur in UTF-8, while the final 0x0a is a newline, so the message
        // is complete and fails only for its content.
        Assert.Equal(DeeplinkSocket.REFUSED, SendRaw(server, [0x6b, 0xff, 0xfe, 0x0a]));
        Assert.Empty(received);
    }

    [Fact]
    public void The_kernel_names_this_user_as_the_peer()
    {
        using DeeplinkServer server = DeeplinkServer.TryStart(dataPath, received.Add)!;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(server.SocketPath));

        // Checked first because two null ids would also compare as equal.
        Assert.NotNull(PeerCredentials.CurrentUserId());
        Assert.Equal(PeerCredentials.CurrentUserId(), PeerCredentials.PeerUserId(socket));
    }

    [Fact]
    public void Idle_connections_do_not_keep_a_later_launch_from_handing_over()
    {
        using DeeplinkServer server = DeeplinkServer.TryStart(dataPath, received.Add)!;
        var idle = new List<Socket>();
        try
        {
            // The sockets connect and send nothing, and the list keeps them open until the finally
            // block.
            for (int i = 0; i < 6; i++)
            {
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(server.SocketPath));
                idle.Add(socket);
            }
            // Started once the idle connections are open, so that it times only the hand-over and
            // the arrival.
            var clock = System.Diagnostics.Stopwatch.StartNew();

            Assert.True(DeeplinkHandover.TryHandOver(dataPath, "kivo://open?busy", out string outcome), outcome);

            Assert.Equal("kivo://open?busy", Take());
            // Served beside the idle ones, not after their read deadlines one by one.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), "the hand-over waited " + clock.Elapsed);
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void No_link_is_sent_to_a_socket_in_a_folder_others_can_write_or_that_is_not_this_users()
    {
        using DeeplinkServer server = DeeplinkServer.TryStart(dataPath, received.Add)!;
        // 0x1FF is the nine low bits set, octal 777: read, write and execute for owner, group and
        // others.
        File.SetUnixFileMode(dataPath, (UnixFileMode)0x1FF);

        Assert.False(DeeplinkHandover.TryHandOver(dataPath, "kivo://open?shared", out string outcome));
        Assert.Contains("other users may write in the data folder", outcome, StringComparison.Ordinal);

        // Back to owner-only, or the folder check would refuse first and the checks on the socket
        // itself would not be reached.
        File.SetUnixFileMode(dataPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (PeerCredentials.CurrentUserId() == 0)
        {
            // Another user's socket at the socket's place (only root can make one here).
            using (var chown = System.Diagnostics.Process.Start("chown", ["65534", server.SocketPath])!)
            {
                chown.WaitForExit();
                Assert.Equal(0, chown.ExitCode);
            }
            Assert.False(DeeplinkHandover.TryHandOver(dataPath, "kivo://open?theirs", out outcome));
            Assert.Contains("belongs to user 65534", outcome, StringComparison.Ordinal);
        }
        // The listener is still running, but a plain file now takes its socket's place, so the
        // sender must look at what is there before it connects.
        File.Delete(server.SocketPath);
        File.WriteAllText(server.SocketPath, "");
        Assert.False(DeeplinkHandover.TryHandOver(dataPath, "kivo://open?file", out outcome));
        Assert.Contains("is not a socket", outcome, StringComparison.Ordinal);
        Assert.Empty(received);
    }

    [Fact]
    public void The_data_folder_lock_is_held_once_and_released_with_its_holder()
    {
        Directory.CreateDirectory(dataPath);
        using (InstanceLock first = InstanceLock.TryAcquire(dataPath, out _)!)
        {
            Assert.NotNull(first);
            // The refusal comes while the first lock is held, and the reason comes back through
            // the out parameter. Leaving the using block must free the folder for the next
            // attempt.
            Assert.Null(InstanceLock.TryAcquire(dataPath, out string? why));
            Assert.Contains("another Kivo is running over the data folder", why, StringComparison.Ordinal);
        }
        using var again = InstanceLock.TryAcquire(dataPath, out _);
        Assert.NotNull(again);
    }
}
