using System.Text;

namespace Kivo.App.Storage;

/// <summary>
/// The names of the files kept under the data folder, and the rule for names that come from
/// outside (property ids, image file names): only a plain, single path component may reach the
/// file system.
/// </summary>
public static class FileNames
{
    public const string CachedProperties = "CachedProperties" + FileFormats.ExtensionForJsonFiles;
    public const string PartialPropertyViewing = "PartialPropertyViewing";
    public const string UserStatistics = "UserStatistics" + FileFormats.ExtensionForJsonFiles;
    public const string ErrorLog = "ErrorLog" + FileFormats.ExtensionForTextFiles;
    public const string OutputLog = "OutputLog" + FileFormats.ExtensionForTextFiles;
    public const string FrameRatePrefix = "FrameRate_";
    public const string SceneBundlePrefix = "SceneBundle";
    public const string PropertyOrigin = "Origin" + FileFormats.ExtensionForTextFiles;
    public const string KivoDefaultLogo = "KivoDefaultLogo" + FileFormats.ExtensionForPngFiles;

    /// <summary>Longest name, in UTF-8 bytes, that common file systems take for one component.</summary>
    public const int MAXIMUM_NAME_BYTES = 255;

    /// <summary>
    /// The most bytes a name from outside gains on its way to disk: room for a partial download's
    /// ".PID-SERIAL.part" (each number as long as an int prints, as partial files were once named),
    /// more than its ".part" and ".partinfo" now and than a document's ".json" plus an atomic
    /// write's "." and ".xxxxxxxx.tmp".
    /// </summary>
    public const int LONGEST_DERIVED_ADDITION = 1 + 11 + 1 + 11 + 5;

    /// <summary>Longest name from outside (a property id, an image file name) accepted, so every name derived from it still fits.</summary>
    public const int MAXIMUM_OUTSIDE_NAME_BYTES = MAXIMUM_NAME_BYTES - LONGEST_DERIVED_ADDITION;

    public static class Verifications
    {
        public const string ImagesVerified = "ImagesVerified" + FileFormats.ExtensionForJsonFiles;
    }

    /// <summary>
    /// Why <paramref name="name"/> may not be used as one file or folder name, or null when it may.
    /// Rejected: null or empty, "." and "..", path separators, a drive or stream colon, NUL and other
    /// control characters, and names longer than the file system takes.
    /// </summary>
    public static string? WhyUnsafe(string? name) => name is null ? "the name is missing" : WhyUnsafe(name.AsSpan());

    /// <summary>As <see cref="WhyUnsafe(string?)"/>, for a name that is part of a longer text (a URL's last segment).</summary>
    public static string? WhyUnsafe(ReadOnlySpan<char> name)
    {
        if (name.Length == 0)
        {
            return "the name is empty";
        }
        if (name is "." or "..")
        {
            return "the name \"" + name.ToString() + "\" names a folder, not a file";
        }
        foreach (char c in name)
        {
            if (c == '/' || c == '\\')
            {
                return "the name holds a path separator";
            }
            if (c == ':')
            {
                return "the name holds a drive or stream separator ':'";
            }
            if (char.IsControl(c))
            {
                return "the name holds a control character (U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + ")";
            }
            if (char.IsSurrogate(c) && !HasValidSurrogates(name))
            {
                return "the name holds a broken UTF-16 sequence";
            }
        }
        if (Path.IsPathRooted(name))
        {
            return "the name is a rooted path";
        }
        if (Encoding.UTF8.GetByteCount(name) > MAXIMUM_OUTSIDE_NAME_BYTES)
        {
            return "the name is longer than " + MAXIMUM_OUTSIDE_NAME_BYTES + " bytes, leaving no room for the temporary names made from it";
        }
        if (OperatingSystem.IsWindows() && IsWindowsTrouble(name.ToString()))
        {
            return "the name is reserved on this system";
        }
        return null;
    }

    public static bool IsSafe(string? name) => WhyUnsafe(name) is null;

    /// <summary>A shortened, printable form of an outside name for log lines.</summary>
    public static string Printable(string? name)
    {
        if (name is null)
        {
            return "(null)";
        }
        var builder = new StringBuilder(Math.Min(name.Length, 80) + 2);
        builder.Append('"');
        foreach (char c in name.Length > 80 ? name[..80] : name)
        {
            builder.Append(char.IsControl(c) ? "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture) : c.ToString());
        }
        builder.Append('"');
        if (name.Length > 80)
        {
            builder.Append("... (" + name.Length + " characters)");
        }
        return builder.ToString();
    }

    private static bool HasValidSurrogates(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1]))
                {
                    return false;
                }
                i++;
            }
            else if (char.IsLowSurrogate(name[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsWindowsTrouble(string name)
    {
        if (name.EndsWith('.') || name.EndsWith(' ') || name.IndexOfAny(['<', '>', '"', '|', '?', '*']) >= 0)
        {
            return true;
        }
        string stem = name.Split('.')[0].TrimEnd(' ').ToUpperInvariant();
        return stem is "CON" or "PRN" or "AUX" or "NUL"
            || (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal)) && char.IsAsciiDigit(stem[3]));
    }
}
