namespace Kivo.PropertyService.Content;

/// <summary>
/// The content folder, and the only way the service turns request names into file paths: every
/// path is resolved through symbolic links and must still lie inside the folder.
/// </summary>
internal sealed class ContentFolder
{
    private readonly string rootWithSeparator;

    public ContentFolder(string contentRoot)
    {
        if (string.IsNullOrWhiteSpace(contentRoot))
        {
            throw new ArgumentException("The property service needs a content folder.", nameof(contentRoot));
        }

        string full = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"The content folder '{full}' does not exist.");
        }

        Root = RealPath(full);
        rootWithSeparator = Path.TrimEndingDirectorySeparator(Root) + Path.DirectorySeparatorChar;
    }

    /// <summary>The folder's real path (links resolved).</summary>
    public string Root { get; }

    /// <summary>
    /// The real path of a file under the folder, or null when the names are unsafe, the file is
    /// missing, or it resolves outside the folder. Callers check the names first; this checks again.
    /// </summary>
    public string? FindFile(params string[] segments)
    {
        foreach (string segment in segments)
        {
            if (segment.Length == 0 || segment.Contains('\0', StringComparison.Ordinal) || segment is "." or ".."
                || segment.IndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) >= 0 || Path.IsPathRooted(segment))
            {
                return null;
            }
        }

        string candidate = Path.GetFullPath(Path.Combine([Root, .. segments]));
        if (!IsInside(candidate))
        {
            return null;
        }

        string real;
        try
        {
            real = RealPath(candidate);
        }
        catch (IOException)
        {
            return null; // a link loop or an unreadable link
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }

        return IsInside(real) && File.Exists(real) ? real : null;
    }

    /// <summary>Whether a property folder holds the named marker or document.</summary>
    public bool HasPropertyFile(string propertyId, string fileName) => FindFile("properties", propertyId, fileName) is not null;

    private bool IsInside(string path) => path.StartsWith(rootWithSeparator, StringComparison.Ordinal);

    // Walks the path component by component, replacing each symbolic link by the real path of its
    // target, so a link anywhere in the chain (or in a link's target) is seen for what it is.
    private static string RealPath(string fullPath, int depth = 0)
    {
        const int MAX_LINK_DEPTH = 32;
        if (depth > MAX_LINK_DEPTH)
        {
            throw new IOException($"Too many levels of symbolic links in '{fullPath}'.");
        }

        string root = Path.GetPathRoot(fullPath) ?? "/";
        string current = root;
        string[] parts = fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (string part in parts)
        {
            string next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is not null)
            {
                FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: false);
                if (target is not null)
                {
                    next = RealPath(Path.GetFullPath(target.FullName), depth + 1);
                }
            }

            current = next;
        }

        return current;
    }
}
