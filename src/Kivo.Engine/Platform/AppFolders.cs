namespace Kivo.Engine.Platform;

/// <summary>
/// The application's folders: the persistent data folder (default <c>$XDG_DATA_HOME/kivo</c> or
/// <c>~/.local/share/kivo</c>), the external-storage folder beside it, and a temporary cache.
/// </summary>
public sealed class AppFolders
{
    public AppFolders(string persistentDataPath, string? externalStoragePath = null)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        ExternalStoragePath = Path.GetFullPath(externalStoragePath ?? Path.Join(PersistentDataPath, "external"));
        TemporaryCachePath = Path.Join(PersistentDataPath, "tmp");
    }

    public string PersistentDataPath { get; }

    public string ExternalStoragePath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>The default data folder for the current user.</summary>
    public static string DefaultPersistentDataPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Join(xdg, "kivo");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Join(home, ".local", "share", "kivo");
    }

    public void EnsureCreated()
    {
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(ExternalStoragePath);
    }
}
