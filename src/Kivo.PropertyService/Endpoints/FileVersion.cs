using System.Globalization;

namespace Kivo.PropertyService.Endpoints;

/// <summary>
/// The version of a served file, told by its length and last write time: a strong ETag built from both,
/// and the Last-Modified date.
/// </summary>
internal sealed record FileVersion(string ETag, string LastModified)
{
    public static FileVersion Of(long length, DateTime lastWriteUtc) => new(
        "\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-" + lastWriteUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"",
        new DateTimeOffset(lastWriteUtc, TimeSpan.Zero).ToString("r", CultureInfo.InvariantCulture));

    /// <summary>Whether an If-Range value (an entity tag or a date) names this version; an absent one names every version.</summary>
    public bool Validates(string ifRange)
    {
        if (ifRange.Length == 0) return true;
        if (ifRange.StartsWith('"')) return ifRange == ETag;
        // A date validates only when it is exactly the file's, and the file's date is second-exact.
        return ifRange == LastModified;
    }

    /// <summary>Whether an If-None-Match list names this version ("*" names any).</summary>
    public bool MatchesAny(string ifNoneMatch)
    {
        if (ifNoneMatch.Length == 0) return false;
        foreach (var part in ifNoneMatch.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var tag = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
            if (tag == "*" || tag == ETag) return true;
        }
        return false;
    }
}
