namespace Kivo.App.Model.Parsing;

/// <summary>
/// A moment stored as its UTC file time (100-nanosecond intervals since 1601-01-01), so that dates
/// survive the field-by-name record serialiser. A stored value outside the calendar's range reads
/// as the nearest end of it.
/// </summary>
public struct JsonDateTime : IEquatable<JsonDateTime>
{
    private static readonly long MaximumFileTime = DateTime.MaxValue.ToFileTimeUtc();

    public long FileTimeUtc { get; set; }

    public static implicit operator DateTime(JsonDateTime value) =>
        DateTime.FromFileTimeUtc(Math.Clamp(value.FileTimeUtc, 0, MaximumFileTime));

    public static implicit operator JsonDateTime(DateTime value) =>
        new() { FileTimeUtc = ClampedFileTime(value) };

    public readonly bool Equals(JsonDateTime other) => FileTimeUtc == other.FileTimeUtc;

    public override readonly bool Equals(object? obj) => obj is JsonDateTime other && Equals(other);

    public override readonly int GetHashCode() => FileTimeUtc.GetHashCode();

    public static bool operator ==(JsonDateTime left, JsonDateTime right) => left.Equals(right);

    public static bool operator !=(JsonDateTime left, JsonDateTime right) => !left.Equals(right);

    private static long ClampedFileTime(DateTime value)
    {
        DateTime utc = value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : value;
        return utc.Ticks < DateTime.FromFileTimeUtc(0).Ticks ? 0 : DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToFileTimeUtc();
    }
}
