namespace Kivo.Desktop.Deeplinks;

/// <summary>
/// The data folder's lock file, held open with an exclusive lock for as long as the application
/// runs. The system drops the lock when the process ends, however it ends, so a crashed Kivo never
/// keeps the next one out; a second Kivo over the same folder finds the lock taken.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string LOCK_FILE_NAME = "kivo.lock";

    private readonly FileStream stream;

    private InstanceLock(FileStream stream)
    {
        this.stream = stream;
    }

    /// <summary>
    /// Takes the lock of <paramref name="dataPath"/>; null when another process holds it, or when
    /// the lock file cannot be opened (<paramref name="why"/> then says which).
    /// </summary>
    public static InstanceLock? TryAcquire(string dataPath, out string? why)
    {
        string path = Path.Join(Path.GetFullPath(dataPath), LOCK_FILE_NAME);
        try
        {
            // FileShare.None takes an exclusive advisory lock on the open file (flock on Unix).
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            var stream = new FileStream(path, options);
            why = null;
            return new InstanceLock(stream);
        }
        catch (IOException)
        {
            why = "another Kivo is running over the data folder " + Path.GetDirectoryName(path);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            why = "the lock file " + path + " cannot be opened: " + e.Message;
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
