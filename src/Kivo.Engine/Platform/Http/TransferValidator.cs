using System.Globalization;
using System.Text;

namespace Kivo.Engine.Platform.Http;

/// <summary>
/// What identifies one version of a served file: its strong ETag and its Last-Modified date, as the
/// response carried them. A partial download keeps it beside its <c>.part</c> file, so a later
/// transfer can ask for the rest with <c>If-Range</c> and learn whether the file changed meanwhile;
/// a finished download reports it in <see cref="DownloadCompleted.Validator"/>.
/// </summary>
public sealed record TransferValidator(Uri Url, string? ETag, string? LastModified)
{
    /// <summary>The extension of the file that records a partial download's validator.</summary>
    public const string RecordExtension = ".partinfo";

    private const int MaximumRecordBytes = 4096;

    /// <summary>The validator of a response; null when it carries neither a strong ETag nor a Last-Modified date.</summary>
    public static TransferValidator? FromHeaders(Uri url, IReadOnlyDictionary<string, string>? headers)
    {
        if (headers is null) return null;
        var etag = headers.TryGetValue("etag", out var tag) && IsStrongETag(tag) ? tag : null;
        var lastModified = headers.TryGetValue("last-modified", out var date) && IsHttpDate(date) ? date : null;
        return etag is null && lastModified is null ? null : new TransferValidator(url, etag, lastModified);
    }

    /// <summary>The value of an <c>If-Range</c> header: the ETag when there is one (the stronger check), else the date.</summary>
    public string IfRangeValue => ETag ?? LastModified!;

    /// <summary>Whether a response's validator names the same version of the file as this one.</summary>
    public bool Matches(TransferValidator? other) =>
        other is not null
        && (ETag is not null || other.ETag is not null ? string.Equals(ETag, other.ETag, StringComparison.Ordinal)
            : string.Equals(LastModified, other.LastModified, StringComparison.Ordinal));

    /// <summary>Writes the record beside a partial file; the caller deletes it with the part.</summary>
    public void Save(string recordPath)
    {
        var text = "url " + Url.AbsoluteUri + "\n"
            + (ETag is null ? "" : "etag " + ETag + "\n")
            + (LastModified is null ? "" : "last-modified " + LastModified + "\n");
        File.WriteAllText(recordPath, text, Encoding.UTF8);
    }

    /// <summary>The record at <paramref name="recordPath"/>; null when it is missing, too large or does not read as one.</summary>
    public static TransferValidator? Load(string recordPath)
    {
        try
        {
            var file = new FileInfo(recordPath);
            if (!file.Exists || file.Length > MaximumRecordBytes) return null;
            Uri? url = null;
            string? etag = null, lastModified = null;
            foreach (var line in File.ReadAllLines(recordPath, Encoding.UTF8))
            {
                var space = line.IndexOf(' ', StringComparison.Ordinal);
                if (space <= 0) return null;
                var value = line[(space + 1)..];
                switch (line[..space])
                {
                    case "url" when Uri.TryCreate(value, UriKind.Absolute, out var parsed): url = parsed; break;
                    case "etag" when IsStrongETag(value): etag = value; break;
                    case "last-modified" when IsHttpDate(value): lastModified = value; break;
                    default: return null;
                }
            }
            return url is null || (etag is null && lastModified is null) ? null : new TransferValidator(url, etag, lastModified);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A quoted, non-weak entity tag of printable characters (a weak one may not validate a range).</summary>
    private static bool IsStrongETag(string value) =>
        value.Length >= 2 && value.Length <= 256 && value[0] == '"' && value[^1] == '"'
        && value.AsSpan(1, value.Length - 2).IndexOfAnyExceptInRange((char)0x21, (char)0x7E) < 0
        && value.AsSpan(1, value.Length - 2).IndexOf('"') < 0;

    private static bool IsHttpDate(string value) =>
        value.Length <= 64 && DateTimeOffset.TryParseExact(value, "r", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
}
