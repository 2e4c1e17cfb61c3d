using System.Globalization;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// What Raylib's OBJ loader must not be given, found before it reads the file: it reads face indices without
/// checking them against the vertex lists (past them it reads other memory) and it crashes on a face corner
/// without a normal. So every corner must name a position, and a normal, that exist (texture coordinates are
/// optional but checked too), and material libraries and their pictures must lie beside the model.
/// </summary>
internal static class ObjIndexCheck
{
    /// <summary>Why the file cannot be handed to the loader, or null when it can.</summary>
    public static string? Find(string path)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        int positions = 0, uvs = 0, normals = 0;
        foreach (string line in File.ReadLines(path))
        {
            string t = line.TrimStart();
            if (t.StartsWith("v ", StringComparison.Ordinal) || t.StartsWith("v\t", StringComparison.Ordinal))
            {
                positions++;
            }
            else if (t.StartsWith("vt", StringComparison.Ordinal))
            {
                uvs++;
            }
            else if (t.StartsWith("vn", StringComparison.Ordinal))
            {
                normals++;
            }
        }
        int seenPositions = 0, seenUvs = 0, seenNormals = 0, lineNumber = 0;
        foreach (string line in File.ReadLines(path))
        {
            lineNumber++;
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            switch (parts[0])
            {
                case "v":
                    seenPositions++;
                    break;
                case "vt":
                    seenUvs++;
                    break;
                case "vn":
                    seenNormals++;
                    break;
                case "f":
                    for (int k = 1; k < parts.Length; k++)
                    {
                        string[] refs = parts[k].Split('/');
                        if (!InRange(refs[0], positions, seenPositions)
                            || (refs.Length > 1 && refs[1].Length > 0 && !InRange(refs[1], uvs, seenUvs))
                            || refs.Length < 3 || !InRange(refs[2], normals, seenNormals))
                        {
                            return $"line {lineNumber}: a face corner names a position, texture coordinate or normal that does not exist (every corner needs a position and a normal)";
                        }
                    }
                    break;
                case "mtllib":
                    foreach (string library in parts.Skip(1))
                    {
                        if (Beside(folder, library) is not { } full)
                        {
                            return $"line {lineNumber}: the material library '{library}' does not lie beside the model";
                        }
                        if (File.Exists(full) && CheckLibrary(full) is { } bad)
                        {
                            return bad;
                        }
                    }
                    break;
            }
        }
        return null;
    }

    /// <summary>A 1-based index, or a negative one counting back from the last element defined so far.</summary>
    private static bool InRange(string token, int total, int seenSoFar)
    {
        if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
        {
            return false;
        }
        return index > 0 ? index <= total : index < 0 && -index <= seenSoFar;
    }

    private static string? CheckLibrary(string library)
    {
        string folder = Path.GetDirectoryName(library) ?? ".";
        int lineNumber = 0;
        foreach (string line in File.ReadLines(library))
        {
            lineNumber++;
            string t = line.Trim();
            if (t.StartsWith("map_", StringComparison.OrdinalIgnoreCase) || t.StartsWith("bump", StringComparison.OrdinalIgnoreCase) || t.StartsWith("disp", StringComparison.OrdinalIgnoreCase))
            {
                string[] parts = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 1 && Beside(folder, parts[^1]) is null)
                {
                    return $"{Path.GetFileName(library)} line {lineNumber}: the picture '{parts[^1]}' does not lie beside the model";
                }
            }
        }
        return null;
    }

    /// <summary>The full path of a file named relative to <paramref name="folder"/>, or null when the name leaves it.</summary>
    private static string? Beside(string folder, string name)
    {
        if (Path.IsPathRooted(name))
        {
            return null;
        }
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
