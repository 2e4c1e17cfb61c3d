using Kivo.Engine.Platform;

namespace Kivo.App.Storage;

/// <summary>The file operations every writer and reader of the data folder uses.</summary>
public static class FileUtils
{
    /// <summary>Deletes the file if one exists there; a missing file or a folder is left alone.</summary>
    public static void TryToDeleteFile(string? path)
    {
        if (!string.IsNullOrEmpty(path) && File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Creates the folder and any missing parents; the created folder, or null when it already existed.</summary>
    public static DirectoryInfo? EnsureDirectoryExists(string path)
    {
        return Directory.Exists(path) ? null : Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Writes the text (UTF-8) as the whole file. The new content goes to a temporary file beside
    /// it that then replaces the old one, so a crash half-way leaves the old file intact. A write the
    /// disk refuses leaves the old file, is reported to <paramref name="writes"/> and returns false.
    /// </summary>
    public static bool CreateOrReplace(string path, string contents, DiskWriteStatus writes) => Write(path, () => AtomicFile.WriteAllText(path, contents), writes);

    /// <summary>Writes the bytes as the whole file, replacing the old one only once they are all on disk.</summary>
    public static bool CreateOrReplace(string path, byte[] bytes, DiskWriteStatus writes) => Write(path, () => AtomicFile.WriteAllBytes(path, bytes), writes);

    private static bool Write(string path, Action write, DiskWriteStatus writes)
    {
        try
        {
            write();
            writes.FileWriteSucceeded();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writes.FileWriteFailed(path, e);
            return false;
        }
    }

    /// <summary>
    /// False (after creating it) for a missing folder; otherwise whether it holds at least one file,
    /// or one file ending in <paramref name="fileExtension"/> when one is given.
    /// </summary>
    public static bool EnsureDirectoryExistsAndContainsFiles(string path, string? fileExtension = null)
    {
        if (EnsureDirectoryExists(path) is not null)
        {
            return false;
        }
        return Files(path, fileExtension).Any();
    }

    /// <summary>The folder's files, all or those ending in the extension; empty when the folder does not exist.</summary>
    public static string[] GetFilesFromDirectoryIfExists(string path, string? fileExtension = null)
    {
        return Directory.Exists(path) ? Files(path, fileExtension).ToArray() : [];
    }

    /// <summary>The folder's subfolders; empty when it does not exist.</summary>
    public static string[] GetDirectoriesFromDirectoryIfExists(string path)
    {
        return Directory.Exists(path) ? Directory.GetDirectories(path) : [];
    }

    /// <summary>False (after creating it) for a missing folder; otherwise whether it has a subfolder.</summary>
    public static bool EnsureDirectoryExistsAndContainsDirectories(string path)
    {
        if (EnsureDirectoryExists(path) is not null)
        {
            return false;
        }
        return Directory.EnumerateDirectories(path).Any();
    }

    /// <summary>The folder's files, leaving out the temporary files of a replacement still being written.</summary>
    private static IEnumerable<string> Files(string path, string? fileExtension) =>
        Directory.EnumerateFiles(path, string.IsNullOrEmpty(fileExtension) ? "*" : "*" + fileExtension)
            .Where(file => !AtomicFile.IsTemporaryName(Path.GetFileName(file)));
}
