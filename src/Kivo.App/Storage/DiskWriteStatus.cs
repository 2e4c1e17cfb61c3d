using Kivo.Engine.Logging;

namespace Kivo.App.Storage;

/// <summary>
/// Whether the data folder takes writes. A write refused (a full disk, a read-only folder) is logged
/// once and leaves what is on disk as it was; the application goes on with what it holds in memory
/// and says that it cannot save until a write succeeds again.
/// </summary>
public sealed class DiskWriteStatus(EngineLog log)
{
    private volatile bool filesRefused;
    private volatile bool settingsRefused;

    /// <summary>True while the last write of a file or of the settings was refused.</summary>
    public bool CannotSave => filesRefused || settingsRefused;

    /// <summary>What the application says while <see cref="CannotSave"/> holds.</summary>
    public const string CannotSaveText = "Kivo cannot save: the disk is full";

    public void FileWriteFailed(string path, Exception error)
    {
        if (!filesRefused)
        {
            log.Error("Could not write " + path + " (" + error.Message + "); Kivo goes on without saving it.");
        }

        filesRefused = true;
    }

    public void FileWriteSucceeded() => filesRefused = false;

    /// <summary>The settings store's report: true while its changes are only in memory.</summary>
    public void SettingsUnsaved(bool unsaved) => settingsRefused = unsaved;
}
