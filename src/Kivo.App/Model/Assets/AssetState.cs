namespace Kivo.App.Model.Assets;

// A byte: every image asset holds one, and a document names thousands of them.
/// <summary>Where an image stands in the download-and-verify cycle.</summary>
public enum AssetState : byte
{
    /// <summary>Created; the state was never computed.</summary>
    Initialising = 0,

    /// <summary>No usable file on disk: to be downloaded.</summary>
    NoFileExists = 1,

    /// <summary>The download manager is fetching it.</summary>
    Downloading = 2,

    /// <summary>The file is on disk and trusted.</summary>
    FileDownloaded = 3,

    /// <summary>A file exists but its size was not confirmed.</summary>
    NeedsVerification = 4,

    /// <summary>The last download failed.</summary>
    ErrorLoading = 5,

    /// <summary>The last download was cancelled.</summary>
    LoadCancelled = 6,
}
