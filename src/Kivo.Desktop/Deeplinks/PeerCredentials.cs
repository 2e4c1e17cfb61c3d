using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kivo.Desktop.Deeplinks;

/// <summary>Who is on the other end of a local socket, as the kernel vouches for it (Linux SO_PEERCRED).</summary>
public static partial class PeerCredentials
{
    private const int SOL_SOCKET = 1;
    private const int SO_PEERCRED = 17;

    [StructLayout(LayoutKind.Sequential)]
    private struct UCred
    {
        public int Pid;
        public uint Uid;
        public uint Gid;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getsockopt(nint socket, int level, int optionName, out UCred optionValue, ref uint optionLength);

    [LibraryImport("libc")]
    private static partial uint geteuid();

    /// <summary>The effective user id of this process, or null where there is none to ask.</summary>
    public static uint? CurrentUserId() => OperatingSystem.IsLinux() ? geteuid() : null;

    /// <summary>The user id of the peer, or null when the platform cannot tell.</summary>
    public static uint? PeerUserId(Socket socket)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        uint length = (uint)Marshal.SizeOf<UCred>();
        return getsockopt(socket.Handle, SOL_SOCKET, SO_PEERCRED, out UCred credentials, ref length) == 0 ? credentials.Uid : null;
    }
}
