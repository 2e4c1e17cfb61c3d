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

    public long BytesWritten { get; init; }

    public bool Succeeded => Error is null && !Cancelled;
}
