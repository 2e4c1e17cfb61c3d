using System.Text;

namespace Kivo.Desktop.Deeplinks;

/// <summary>
/// The local socket through which a second launch hands its link to the running one: a Unix
/// domain socket file in the data folder, readable and writable by its owner only. One link per
/// connection, as one UTF-8 line; the running instance answers one line.
/// </summary>
public static class DeeplinkSocket
{
    public const string SOCKET_FILE_NAME = "deeplink.sock";

    public const string ACCEPTED = "accepted";
    public const string REFUSED = "refused";

    /// <summary>Longest request read: a link at the launch parameters' cap, in UTF-8, and its newline.</summary>
    public const int MAXIMUM_REQUEST_BYTES = (Kivo.App.Core.LaunchParameters.MAXIMUM_LINK_LENGTH * 4) + 1;

    /// <summary>Most a socket path may hold (sun_path less its terminator).</summary>
    public const int MAXIMUM_PATH_BYTES = 107;

    public static string PathIn(string dataPath) => Path.Join(Path.GetFullPath(dataPath), SOCKET_FILE_NAME);

    /// <summary>Why a socket cannot live in <paramref name="dataPath"/>, or null when it can.</summary>
    public static string? WhyUnusable(string dataPath)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return "local sockets are not supported on this system";
        }
        int length = Encoding.UTF8.GetByteCount(PathIn(dataPath));
        return length > MAXIMUM_PATH_BYTES ? "the data folder's path is too long for a local socket (" + length + " bytes)" : null;
    }
}
