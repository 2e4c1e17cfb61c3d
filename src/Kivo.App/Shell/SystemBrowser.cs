using System.Diagnostics;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Shell;

/// <summary>
/// Opens a page in the system's browser, or a mailto link in its mail client, through xdg-open.
/// Only http, https and mailto links are opened; the link is handed over as one argument, never
/// through a shell, so nothing in it can become a command.
/// </summary>
public static class SystemBrowser
{
    public static readonly IReadOnlySet<string> AllowedSchemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "http", "https", "mailto" };

    /// <summary>Whether <paramref name="url"/> is an absolute http, https or mailto link.</summary>
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && AllowedSchemes.Contains(uri.Scheme)
        && !url.Any(char.IsControl);

    /// <summary>Opens the link; false (with a line in <paramref name="log"/>) when it is refused or xdg-open cannot start.</summary>
    public static bool Open(string url, EngineLog log)
    {
        if (!IsOpenable(url))
        {
            log.Warning("Not opening a link that is not http, https or mailto.");
            return false;
        }
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            log.Error("Could not open the link in the system's browser: " + ex.Message);
            return false;
        }
    }
}
