/*
 * Captures one raised error as plain values, with the severity already turned into text;
 * ErrorHandler queues these entries and later appends their ToString results to the log file.
 */
using System.Globalization;

namespace Kivo.App.Errors;

/// <summary>One pending line of the error log.</summary>
public sealed class ErrorDetails
{
    public ErrorDetails(DateTime time, string errorName, string severity, string currentPropertyID)
    {
        this.time = time;
        this.errorName = errorName;
        this.severity = severity;
        this.currentPropertyID = currentPropertyID;
    }

    public DateTime time { get; }

    public string errorName { get; }

    public string severity { get; }

    public string currentPropertyID { get; }

    /// <summary>
    /// Ends with a line feed because FlushLog concatenates the entries without a separator.
    /// </summary>
    public override string ToString() =>
        severity + " error: " + errorName + ". Occurred at "
        + time.ToString("d", CultureInfo.CurrentCulture) + " " + time.ToString("T", CultureInfo.CurrentCulture)
        + " while " + currentPropertyID + " property was current." + "\n";
}
