using System.Runtime.InteropServices;

namespace Kivo.Desktop.Deeplinks;

/// <summary>
/// Who owns a file and what kind of file it is, as the system reports it (statx, without following
/// a symbolic link). Its record has one layout on every processor, unlike stat's.
/// </summary>
public static partial class FileOwnership
{
    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE_MODE_UID = 0x0002 | 0x0001 | 0x0008;
    private const int RecordBytes = 256;
    private const int UidOffset = 20;
    private const int ModeOffset = 28;

    public const int TypeMask = 0xF000;
    public const int TypeSocket = 0xC000;
    public const int TypeDirectory = 0x4000;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] record);

    /// <summary>The owner's user id and the mode bits (type included) of <paramref name="path"/>; false when it cannot be read.</summary>
    public static bool TryRead(string path, out uint owner, out int mode)
    {
        owner = 0;
        mode = 0;
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        var record = new byte[RecordBytes];
        if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE_MODE_UID, record) != 0)
        {
            return false;
        }
        owner = BitConverter.ToUInt32(record, UidOffset);
        mode = BitConverter.ToUInt16(record, ModeOffset);
        return true;
    }
}
