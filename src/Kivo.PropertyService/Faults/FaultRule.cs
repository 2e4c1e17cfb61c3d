using System.Globalization;

namespace Kivo.PropertyService.Faults;

/// <summary>
/// A fault applied by the service to requests whose path starts with <see cref="PathPrefix"/>,
/// for all of them or only for the next <c>count</c>. Text form: the <see cref="FaultSpec"/> items
/// plus <c>path=PREFIX</c> and <c>count=N</c>, e.g. "path=files/house/,drop=1000,count=1".
/// </summary>
public sealed class FaultRule
{
    private int remaining;

    /// <summary>Makes a rule; <paramref name="count"/> null applies it to every matching request.</summary>
    public FaultRule(string pathPrefix, FaultSpec spec, int? count = null)
    {
        ArgumentNullException.ThrowIfNull(pathPrefix);
        ArgumentNullException.ThrowIfNull(spec);
        if (count is < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A counted rule applies to at least one request.");
        }

        PathPrefix = pathPrefix.TrimStart('/');
        Spec = spec;
        Count = count;
        remaining = count ?? -1;
    }

    /// <summary>Request path prefix without the leading '/', e.g. "files/" or "properties/api/v2/house"; "" matches all.</summary>
    public string PathPrefix { get; }

    /// <summary>What goes wrong.</summary>
    public FaultSpec Spec { get; }

    /// <summary>How many requests the rule was made for; null for no limit.</summary>
    public int? Count { get; }

    /// <summary>Requests the rule still applies to; null for no limit.</summary>
    public int? Remaining => Count is null ? null : Volatile.Read(ref remaining);

    /// <summary>Parses the text form; throws <see cref="FormatException"/> naming the bad item.</summary>
    public static FaultRule Parse(string text)
    {
        string prefix = "";
        int? count = null;
        var specItems = new List<string>();
        foreach ((string? name, string? value) in FaultSyntax.Items(text))
        {
            switch (name)
            {
                case "path":
                    prefix = value ?? "";
                    break;
                case "count":
                    count = (int)FaultSyntax.Positive(name, value, int.MaxValue);
                    break;
                default:
                    specItems.Add(value is null ? name : name + "=" + value);
                    break;
            }
        }

        return new FaultRule(prefix, FaultSpec.Parse(string.Join(',', specItems)), count);
    }

    /// <summary>Claims one use for a request to <paramref name="path"/> (no leading '/').</summary>
    internal bool TryClaim(string path)
    {
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        if (Count is null)
        {
            return true;
        }

        while (true)
        {
            int left = Volatile.Read(ref remaining);
            if (left <= 0)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref remaining, left - 1, left) == left)
            {
                return true;
            }
        }
    }

    /// <summary>The text form, as <see cref="Parse"/> reads it.</summary>
    public override string ToString()
    {
        string text = "path=" + PathPrefix;
        string spec = Spec.ToString();
        if (spec.Length > 0)
        {
            text += "," + spec;
        }

        return Count is { } count ? text + ",count=" + count.ToString(CultureInfo.InvariantCulture) : text;
    }
}
