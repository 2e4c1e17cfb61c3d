using System.Net.Sockets;
using System.Text;
using Kivo.App.Core;
using Kivo.Engine.Runtime;

namespace Kivo.Desktop.Deeplinks;

/// <summary>
/// Listens on the data folder's deep-link socket for links handed over by later launches. Only
/// the same user may connect: the socket file is the owner's alone, and the peer's user id is
/// checked on every connection where the system reports it. Connections are served side by side,
/// each with a read deadline. Each accepted link goes to <c>onLink</c> on a connection's thread;
/// the caller moves it to the main thread.
/// </summary>
public sealed class DeeplinkServer : IDisposable
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);
    private const int MaximumConcurrentConnections = 32;

    private readonly Socket listener;
    private readonly Action<string> onLink;
    private readonly CancellationTokenSource stopping = new();
    private readonly Thread accepting;
    private int serving;

    private DeeplinkServer(string path, Socket listener, Action<string> onLink)
    {
        SocketPath = path;
        this.listener = listener;
        this.onLink = onLink;
        accepting = new Thread(AcceptLoop) { IsBackground = true, Name = "Deep-link hand-over" };
        accepting.Start();
    }

    public string SocketPath { get; }

    /// <summary>
    /// Starts listening over <paramref name="dataPath"/>; null, with the reason in the engine log,
    /// when the socket cannot be had (another Kivo listens there, or the path does not suit).
    /// </summary>
    public static DeeplinkServer? TryStart(string dataPath, Action<string> onLink)
    {
        string? why = DeeplinkSocket.WhyUnusable(dataPath);
        if (why is not null || OperatingSystem.IsWindows())
        {
            EngineLog.Warning("Links from later launches will not reach this one: " + why + ".");
            return null;
        }
        string path = DeeplinkSocket.PathIn(dataPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) || Directory.Exists(path))
        {
            if (Directory.Exists(path) || IsListening(path))
            {
                EngineLog.Warning("Links from later launches will not reach this one: " + path + " is in use.");
                return null;
            }
            // Left by a Kivo that ended without cleaning up.
            File.Delete(path);
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(MaximumConcurrentConnections);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            EngineLog.Warning("Links from later launches will not reach this one: " + e.Message);
            return null;
        }
        return new DeeplinkServer(path, listener, onLink);
    }

    private static bool IsListening(string path)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // A thread of its own, so a busy thread pool never keeps a later launch waiting.
    private void AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket connection;
            try
            {
                connection = listener.Accept();
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                if (stopping.IsCancellationRequested)
                {
                    return;
                }
                continue;
            }
            if (Interlocked.Increment(ref serving) > MaximumConcurrentConnections)
            {
                // A flood of idle connections: the newest is closed at once, the ones being read keep their deadline.
                Interlocked.Decrement(ref serving);
                connection.Dispose();
                continue;
            }
            // Each connection is read on its own thread under its own deadline, so idle or slow peers
            // never hold up a later launch waiting to hand over its link.
            new Thread(() => ServeAndClose(connection)) { IsBackground = true, Name = "Deep-link connection" }.Start();
        }
    }

    private void ServeAndClose(Socket connection)
    {
        try
        {
            using (connection)
            {
                Serve(connection);
            }
        }
        finally
        {
            Interlocked.Decrement(ref serving);
        }
    }

    private void Serve(Socket connection)
    {
        uint? peer = PeerCredentials.PeerUserId(connection);
        uint? self = PeerCredentials.CurrentUserId();
        if (peer is not null && self is not null && peer != self)
        {
            EngineLog.Warning("Refused a deep link from user " + peer + ": only this user may hand links to Kivo.");
            return;
        }
        string? link = ReadLink(connection);
        if (link is "")
        {
            // A probe (or a launch that changed its mind): nothing to hand on.
            return;
        }
        if (link is null || link.Length > LaunchParameters.MAXIMUM_LINK_LENGTH)
        {
            EngineLog.Warning("Refused a deep link from a later launch: it was too long, malformed or too slow.");
            Answer(connection, DeeplinkSocket.REFUSED);
            return;
        }
        onLink(link);
        Answer(connection, DeeplinkSocket.ACCEPTED);
    }

    private static string? ReadLink(Socket connection)
    {
        var buffer = new byte[DeeplinkSocket.MAXIMUM_REQUEST_BYTES + 1];
        int total = 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (total < buffer.Length)
            {
                TimeSpan left = ReadTimeout - started.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    // A peer trickling bytes is cut off like a silent one.
                    return null;
                }
                connection.ReceiveTimeout = Math.Max(1, (int)left.TotalMilliseconds);
                int read = connection.Receive(buffer, total, buffer.Length - total, SocketFlags.None);
                if (read == 0)
                {
                    break;
                }
                int newline = Array.IndexOf(buffer, (byte)'\n', total, read);
                total += read;
                if (newline >= 0)
                {
                    total = newline;
                    break;
                }
            }
        }
        catch (SocketException)
        {
            return null;
        }
        if (total > DeeplinkSocket.MAXIMUM_REQUEST_BYTES)
        {
            return null;
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total).Trim();
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static void Answer(Socket connection, string answer)
    {
        try
        {
            connection.Send(Encoding.UTF8.GetBytes(answer + "\n"));
        }
        catch (SocketException)
        {
            // The later launch gave up waiting; the link (if any) was taken regardless.
        }
    }

    public void Dispose()
    {
        if (stopping.IsCancellationRequested)
        {
            return;
        }
        stopping.Cancel();
        listener.Dispose();
        accepting.Join(TimeSpan.FromSeconds(2));
        try
        {
            File.Delete(SocketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        stopping.Dispose();
    }
}
