namespace Kivo.App.Common;

/// <summary>Small text helpers used by the interface.</summary>
public static class StringExtensions
{
    public static bool CaseInsensitiveContains(this string? source, string toCheck) =>
        !string.IsNullOrEmpty(source) && source.Contains(toCheck, StringComparison.OrdinalIgnoreCase);

    public static string Truncate(this string source, int length) => length < source.Length ? source[..Math.Max(0, length)] : source;

    /// <summary>The part before the first <paramref name="trimFromFirstOccuranceOf"/>; the whole text when it does not occur.</summary>
    public static string TrimAfterFirst(this string source, char trimFromFirstOccuranceOf)
    {
        int index = source.IndexOf(trimFromFirstOccuranceOf, StringComparison.Ordinal);
        return index < 0 ? source : source[..index];
    }
}
