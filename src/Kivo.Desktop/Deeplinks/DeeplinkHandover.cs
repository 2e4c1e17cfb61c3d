using System.Net.Sockets;
using System.Text;

namespace Kivo.Desktop.Deeplinks;

/// <summary>A second launch hands its link to the running Kivo and then exits.</summary>
public static class DeeplinkHandover
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Hands <paramref name="link"/> to the instance running over <paramref name="dataPath"/>. True
    /// when it took the link; false when none is running (or it refused), with the reason.
    /// </summary>
    public static bool TryHandOver(string dataPath, string link, out string outcome)
    {
        if (DeeplinkSocket.WhyUnusable(dataPath) is { } why)
        {
            outcome = why;
            return false;
        }
        if (link.Length > Kivo.App.Core.LaunchParameters.MAXIMUM_LINK_LENGTH)
        {
            outcome = "the link is too long";
            return false;
        }
        string path = DeeplinkSocket.PathIn(dataPath);
        if (!File.Exists(path))
        {
            outcome = "no running Kivo";
            return false;
        }
        if (WhyUntrusted(dataPath, path) is { } untrusted)
        {
            outcome = untrusted;
            return false;
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = (int)Timeout.TotalMilliseconds;
            socket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            uint? peer = PeerCredentials.PeerUserId(socket);
            if (peer is not null && peer != PeerCredentials.CurrentUserId())
            {
                outcome = "the socket " + path + " is served by user " + peer + ", not by this user; the link was not sent";
                return false;
            }
            socket.Send(Encoding.UTF8.GetBytes(link.ReplaceLineEndings(" ") + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            string answer = ReadAnswer(socket);
            if (answer == DeeplinkSocket.ACCEPTED)
            {
                outcome = "handed the link to the running Kivo";
                return true;
            }
            outcome = "the running Kivo refused the link";
            return false;
        }
        catch (SocketException e)
        {
            // A socket file left by a Kivo that is gone: nobody listens.
            outcome = "no running Kivo (" + e.SocketErrorCode + ")";
            return false;
        }
    }

    /// <summary>
    /// Why the socket may not be handed a link, or null when it may: the data folder and the socket
    /// must be this user's, and nobody else may write in the folder (or they could put their own
    /// socket in its place).
    /// </summary>
    public static string? WhyUntrusted(string dataPath, string socketPath)
    {
        uint? self = PeerCredentials.CurrentUserId();
        if (self is null)
        {
            return null;
        }
        string folder = Path.GetFullPath(dataPath);
        if (!FileOwnership.TryRead(folder, out uint folderOwner, out int folderMode))
        {
            return "the data folder " + folder + " cannot be examined";
        }
        if (folderOwner != self)
        {
            return "the data folder " + folder + " belongs to user " + folderOwner + ", not to this user; the link was not sent";
        }
        if ((folderMode & GroupOrOtherWrite) != 0)
        {
            return "other users may write in the data folder " + folder + "; the link was not sent";
        }
        if (!FileOwnership.TryRead(socketPath, out uint socketOwner, out int socketMode)
            || (socketMode & FileOwnership.TypeMask) != FileOwnership.TypeSocket)
        {
            return "no running Kivo (" + socketPath + " is not a socket)";
        }
        if (socketOwner != self)
        {
            return "the socket " + socketPath + " belongs to user " + socketOwner + ", not to this user; the link was not sent";
        }
        return null;
    }

    // Group and other write bits (octal 022).
    private const int GroupOrOtherWrite = 0x12;

    private static string ReadAnswer(Socket socket)
    {
        var buffer = new byte[64];
        int total = 0;
        while (total < buffer.Length)
        {
            int read = socket.Receive(buffer, total, buffer.Length - total, SocketFlags.None);
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        return Encoding.UTF8.GetString(buffer, 0, total).Trim();
    }
}
