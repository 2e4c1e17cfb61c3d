namespace Kivo.PropertyService.Content;

/// <summary>The names a request may use to reach a file: checked before the file system is touched.</summary>
internal static class SafeName
{
    public const int MAX_LENGTH = 128;

    /// <summary>A property id: letters, digits, '-' and '_' only, 1 to 128 characters.</summary>
    public static bool IsPropertyId(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MAX_LENGTH)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!IsIdChar(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>An image file name: id characters and '.', not starting with '.', at most 128 characters.</summary>
    public static bool IsFileName(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MAX_LENGTH || text[0] == '.' || text.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!IsIdChar(c) && c != '.')
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsIdChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_';
}
