using System.Globalization;

namespace Kivo.PropertyService.Endpoints;

/// <summary>One byte range of a Range header ("bytes=a-b", "bytes=a-", "bytes=-n") within a file of known length.</summary>
internal static class ByteRange
{
    /// <summary>The first byte and the count the header asks for; false when it is not one satisfiable byte range.</summary>
    public static bool TryParse(string header, long length, out long start, out long count)
    {
        start = 0;
        count = 0;
        const string unit = "bytes=";
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase)) return false;
        var spec = header[unit.Length..].Trim();
        var dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0) return false;
        var first = spec[..dash];
        var last = spec[(dash + 1)..];
        if (first.Length == 0)
        {
            if (!TryNumber(last, out var suffix) || suffix == 0 || length == 0) return false;
            count = Math.Min(suffix, length);
            start = length - count;
            return true;
        }
        if (!TryNumber(first, out start) || start >= length) return false;
        var end = length - 1;
        if (last.Length > 0)
        {
            if (!TryNumber(last, out end) || end < start) return false;
            end = Math.Min(end, length - 1);
        }
        count = end - start + 1;
        return true;
    }

    private static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
