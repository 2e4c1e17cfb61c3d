/*
 * Splits fault text into name and value pairs and turns each value into a checked number,
 * duration, flag or name. FaultRule.Parse and FaultSpec.Parse loop over Items and hand a value to
 * the check that suits its name. A value that fails its check ends the parse with a
 * FormatException quoting it.
 */
using System.Globalization;

namespace Kivo.PropertyService.Faults;

/// <summary>Tokenising and value checks shared by <see cref="FaultSpec"/> and <see cref="FaultRule"/>.</summary>
internal static class FaultSyntax
{
    /// <summary>
    /// Names are lower-cased but values keep their case, and repeated names come out in text order.
    /// "Drop = 10; reset" gives ("drop", "10") and ("reset", null). As an iterator, it checks for
    /// null only once enumeration starts.
    /// </summary>
    public static IEnumerable<(string Name, string? Value)> Items(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (string raw in text.Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Only the first separator splits, so "path=a:b" keeps "a:b" as its value. "drop="
            // gives an empty value, not null, which the number checks and Flag reject.
            int split = raw.IndexOfAny(['=', ':']);
            if (split < 0)
            {
                yield return (raw.ToLowerInvariant(), null);
            }
            else
            {
                yield return (raw[..split].Trim().ToLowerInvariant(), raw[(split + 1)..].Trim());
            }
        }
    }

    public static TimeSpan Milliseconds(string name, string? value) =>
        TimeSpan.FromMilliseconds(NonNegative(name, value));

    public static long NonNegative(string name, string? value)
    {
        // NumberStyles.None admits digits only, so a sign, inner space, null or a number beyond
        // long fails here.
        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long number))
        {
            throw new FormatException($"Fault '{name}' needs a whole number, not '{value}'.");
        }

        return number;
    }

    public static long Positive(string name, string? value, long max)
    {
        long number = NonNegative(name, value);
        // Callers that pass int.MaxValue as max rely on this bound to cast the result to int
        // without overflow.
        if (number < 1 || number > max)
        {
            throw new FormatException($"Fault '{name}' must be between 1 and {max}, not {number}.");
        }

        return number;
    }

    public static long Signed(string name, string? value)
    {
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
        {
            throw new FormatException($"Fault '{name}' needs a signed whole number such as +100 or -100, not '{value}'.");
        }

        return number;
    }

    public static int Status(string? value)
    {
        long code = NonNegative("status", value);
        if (code < 100 || code > 599)
        {
            throw new FormatException($"Fault 'status' must be an HTTP status between 100 and 599, not {code}.");
        }

        return (int)code;
    }

    /// <summary>A server error name such as "ServerError": letters and digits only, so it is safe in JSON.</summary>
    public static string ErrorName(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > 64 || !value.All(char.IsAsciiLetterOrDigit))
        {
            throw new FormatException($"Fault 'error' needs a name of letters and digits such as ServerError, not '{value}'.");
        }

        return value;
    }

    /// <summary>
    /// A bare name arrives as null and means true. Matching is case-sensitive, so "True" is
    /// refused.
    /// </summary>
    public static bool Flag(string name, string? value) => value switch
    {
        null or "1" or "true" => true,
        "0" or "false" => false,
        _ => throw new FormatException($"Fault '{name}' takes no value, or true/false, not '{value}'."),
    };
}
