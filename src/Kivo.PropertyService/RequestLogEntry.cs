using System.Globalization;
using System.Text;

namespace Kivo.PropertyService;

/// <summary>One served request, as handed to <see cref="PropertyServiceOptions.RequestLogger"/>.</summary>
/// <param name="Method">HTTP method.</param>
/// <param name="Target">Path and query as received.</param>
/// <param name="StatusCode">Status sent, or 0 when the connection was aborted before a response.</param>
/// <param name="BytesSent">Body bytes written to the connection.</param>
/// <param name="ElapsedMilliseconds">Time from receipt to the end of the response.</param>
/// <param name="Fault">The fault applied, in header syntax, or null.</param>
public sealed record RequestLogEntry(
    string Method,
    string Target,
    int StatusCode,
    long BytesSent,
    double ElapsedMilliseconds,
    string? Fault)
{
    /// <summary>"GET /properties/api/meta 200 57 B 3 ms [fault: drop=100]".</summary>
    public override string ToString()
    {
        var line = new StringBuilder();
        line.Append(Method).Append(' ').Append(Printable(Target)).Append(' ')
            .Append(StatusCode == 0 ? "aborted" : StatusCode.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(BytesSent.ToString(CultureInfo.InvariantCulture)).Append(" B ")
            .Append(ElapsedMilliseconds.ToString("0", CultureInfo.InvariantCulture)).Append(" ms");
        if (Fault is not null)
        {
            line.Append(" [fault: ").Append(Printable(Fault)).Append(']');
        }

        return line.ToString();
    }

    // A decoded request path can hold control characters; one request stays one log line.
    private static string Printable(string text)
    {
        char[] chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }

        return new string(chars);
    }
}
