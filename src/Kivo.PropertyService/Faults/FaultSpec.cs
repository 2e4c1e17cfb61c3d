using System.Globalization;
using System.Text;

namespace Kivo.PropertyService.Faults;

/// <summary>
/// What goes wrong with one response. Written as items separated by ',' or ';', each "name" or
/// "name=value" (':' also accepted in place of '='):
/// <list type="bullet">
/// <item><c>delay=MS</c>: wait before answering.</item>
/// <item><c>stall=BYTES</c>: send that many body bytes, then nothing for <c>stall-ms=MS</c> or,
/// without it, until the client gives up; then the rest.</item>
/// <item><c>drop=BYTES</c>: close the connection after that many body bytes (the client sees the
/// body end short of its Content-Length); with <c>reset</c> the connection is reset instead.</item>
/// <item><c>length=+N</c> / <c>length=-N</c>: announce N more bytes than are sent (the connection
/// closes after the real body), or N fewer (only that many are sent).</item>
/// <item><c>status=CODE</c>: answer that status with a short text body instead.</item>
/// <item><c>error=NAME</c>: answer the JSON object {"error": NAME} instead, with status 200 or <c>status</c>.</item>
/// <item><c>trickle=BYTES_PER_SECOND</c>: send the body at that rate.</item>
/// <item><c>down</c>: close the connection without any answer.</item>
/// <item><c>gzip</c>: send the body gzip-compressed, with "Content-Encoding: gzip" and the
/// compressed Content-Length, whatever the request accepts.</item>
/// </list>
/// </summary>
public sealed record FaultSpec
{
    /// <summary>Wait before the request is handled.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Body bytes sent before the stall; null for no stall.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>How long the stall lasts before the rest is sent; null stalls until the client gives up.</summary>
    public TimeSpan? StallDuration { get; init; }

    /// <summary>Body bytes sent before the connection is aborted; null for no drop.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>With <see cref="DropAfterBytes"/>: reset the connection instead of closing it cleanly.</summary>
    public bool Reset { get; init; }

    /// <summary>Announced Content-Length minus the real one (positive: more than sent).</summary>
    public long LengthDelta { get; init; }

    /// <summary>Status answered instead of the real response; null for the real one.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Answer {"error": this} instead of the real response, e.g. "ServerError"; null for the real one.</summary>
    public string? Error { get; init; }

    /// <summary>Send rate of the body; null for full speed.</summary>
    public int? BytesPerSecond { get; init; }

    /// <summary>Close the connection without any response.</summary>
    public bool Down { get; init; }

    /// <summary>Compress the body with gzip and say so, asked for or not.</summary>
    public bool Gzip { get; init; }

    /// <summary>True when the fault changes how the body is written.</summary>
    internal bool TouchesBody => StallAfterBytes is not null || DropAfterBytes is not null || LengthDelta != 0 || BytesPerSecond is not null;

    /// <summary>Parses the item syntax; throws <see cref="FormatException"/> naming the bad item.</summary>
    public static FaultSpec Parse(string text)
    {
        var spec = new FaultSpec();
        foreach (var (name, value) in FaultSyntax.Items(text))
        {
            spec = name switch
            {
                "delay" => spec with { Delay = FaultSyntax.Milliseconds(name, value) },
                "stall" => spec with { StallAfterBytes = FaultSyntax.NonNegative(name, value) },
                "stall-ms" => spec with { StallDuration = FaultSyntax.Milliseconds(name, value) },
                "drop" => spec with { DropAfterBytes = FaultSyntax.NonNegative(name, value) },
                "length" => spec with { LengthDelta = FaultSyntax.Signed(name, value) },
                "reset" => spec with { Reset = FaultSyntax.Flag(name, value) },
                "status" => spec with { StatusCode = FaultSyntax.Status(value) },
                "error" => spec with { Error = FaultSyntax.ErrorName(value) },
                "trickle" => spec with { BytesPerSecond = (int)FaultSyntax.Positive(name, value, int.MaxValue) },
                "down" => spec with { Down = FaultSyntax.Flag(name, value) },
                "gzip" => spec with { Gzip = FaultSyntax.Flag(name, value) },
                _ => throw new FormatException($"Unknown fault '{name}'."),
            };
        }

        if (spec.StallDuration is not null && spec.StallAfterBytes is null)
        {
            spec = spec with { StallAfterBytes = 0 };
        }

        if (spec.Reset && spec.DropAfterBytes is null)
        {
            spec = spec with { DropAfterBytes = 0 };
        }

        return spec;
    }

    /// <summary>The item syntax of this fault, as <see cref="Parse"/> reads it.</summary>
    public override string ToString()
    {
        var items = new List<string>();
        if (Delay > TimeSpan.Zero)
        {
            items.Add(Item("delay", (long)Delay.TotalMilliseconds));
        }

        if (StallAfterBytes is { } stall)
        {
            items.Add(Item("stall", stall));
        }

        if (StallDuration is { } stallFor)
        {
            items.Add(Item("stall-ms", (long)stallFor.TotalMilliseconds));
        }

        if (DropAfterBytes is { } drop)
        {
            items.Add(Item("drop", drop));
        }

        if (Reset)
        {
            items.Add("reset");
        }

        if (LengthDelta != 0)
        {
            items.Add("length=" + LengthDelta.ToString("+0;-0", CultureInfo.InvariantCulture));
        }

        if (StatusCode is { } status)
        {
            items.Add(Item("status", status));
        }

        if (Error is { } error)
        {
            items.Add("error=" + error);
        }

        if (BytesPerSecond is { } rate)
        {
            items.Add(Item("trickle", rate));
        }

        if (Down)
        {
            items.Add("down");
        }

        if (Gzip)
        {
            items.Add("gzip");
        }

        return new StringBuilder().AppendJoin(',', items).ToString();
    }

    private static string Item(string name, long value) => name + "=" + value.ToString(CultureInfo.InvariantCulture);
}
