namespace Kivo.Engine.Platform.Http;

/// <summary>
/// How a file download ended. Exactly one of: success (<see cref="Error"/> null, not cancelled),
/// failure (<see cref="Error"/> set), cancellation (<see cref="Cancelled"/>, with <see cref="TimedOut"/>
/// when the cancel came from the inactivity watchdog).
/// </summary>
public sealed record DownloadCompleted
{
    public required Uri Url { get; init; }

    /// <summary>The final path the file was (or would have been) written to.</summary>
    public required string Path { get; init; }

    public bool Cancelled { get; init; }

    public bool TimedOut { get; init; }

    public string? Error { get; init; }

    /// <summary>Status code of the final response, 0 when none arrived.</summary>
    public int StatusCode { get; init; }

    /// <summary>Response headers, names in lower case; null when no response arrived.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders { get; init; }

    /// <summary>Bytes this transfer received (a resumed transfer's part held the rest).</summary>
    public long BytesWritten { get; init; }

    /// <summary>
    /// The whole file's length as the server announced it: the Content-Length of a full answer, the
    /// total of a partial answer's Content-Range; null when the answer announced none.
    /// </summary>
    public long? TotalLength { get; init; }

    /// <summary>Bytes taken from a partial file left by an earlier, interrupted transfer; 0 when it started from zero.</summary>
    public long ResumedFrom { get; init; }

    /// <summary>The ETag and Last-Modified of the version of the file received; null when the answer carried neither.</summary>
    public TransferValidator? Validator { get; init; }

    public bool Succeeded => Error is null && !Cancelled;
}
