using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Kivo.App.Core;
using Kivo.Engine.Platform;

namespace Kivo.Desktop.Deeplinks;

/// <summary>
/// `kivo register-scheme`: makes the desktop open kivo:// links with this Kivo. Writes the
/// desktop entry, then makes it the scheme's default handler with xdg-mime (run directly, never
/// through a shell).
/// </summary>
public static class SchemeRegistration
{
    public const string DESKTOP_FILE_NAME = "kivo.desktop";
    public const string MIME_TYPE = "x-scheme-handler/" + DeeplinkReceiver.DEEPLINK_SCHEME;

    private static readonly TimeSpan XdgMimeTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The per-user applications folder: <c>$XDG_DATA_HOME/applications</c> or <c>~/.local/share/applications</c>.</summary>
    public static string DefaultApplicationsFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string dataHome = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Join(dataHome, "applications");
    }

    /// <summary>
    /// The command that starts this Kivo: the executable itself, or the .NET host and the program's
    /// assembly when it was started as `dotnet kivo.dll`.
    /// </summary>
    public static IReadOnlyList<string> LaunchCommand()
    {
        string process = Environment.ProcessPath ?? throw new InvalidOperationException("The path of this program is unknown.");
        string name = Path.GetFileNameWithoutExtension(process);
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return [process, typeof(SchemeRegistration).Assembly.Location];
        }
        return [process];
    }

    /// <summary>Writes the entry and registers it; returns the exit code, reporting on the writers given.</summary>
    public static int Run(TextWriter output, TextWriter errors, string? applicationsFolder = null, IReadOnlyList<string>? launchCommand = null, string xdgMime = "xdg-mime")
    {
        string folder = applicationsFolder ?? DefaultApplicationsFolder();
        string entryPath = Path.Join(folder, DESKTOP_FILE_NAME);
        string entry;
        try
        {
            entry = DesktopEntry(launchCommand ?? LaunchCommand());
        }
        catch (ArgumentException e)
        {
            errors.WriteLine("kivo: cannot register the kivo:// scheme: " + e.Message);
            return 1;
        }
        try
        {
            AtomicFile.WriteAllText(entryPath, entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("kivo: cannot write " + entryPath + ": " + e.Message);
            return 1;
        }
        output.WriteLine("Wrote " + entryPath);

        // xdg-mime's own messages go straight to this program's output.
        var start = new ProcessStartInfo(xdgMime) { UseShellExecute = false };
        start.ArgumentList.Add("default");
        start.ArgumentList.Add(DESKTOP_FILE_NAME);
        start.ArgumentList.Add(MIME_TYPE);
        try
        {
            using Process process = Process.Start(start) ?? throw new Win32Exception("not started");
            if (!process.WaitForExit(XdgMimeTimeout))
            {
                process.Kill();
                errors.WriteLine("kivo: " + xdgMime + " did not finish; kivo:// links may not open Kivo yet.");
                return 1;
            }
            if (process.ExitCode != 0)
            {
                errors.WriteLine("kivo: " + xdgMime + " failed with exit code " + process.ExitCode + ".");
                return 1;
            }
        }
        catch (Win32Exception)
        {
            errors.WriteLine("kivo: " + xdgMime + " was not found; install xdg-utils, or make " + DESKTOP_FILE_NAME + " the handler of " + MIME_TYPE + " by hand.");
            return 1;
        }
        output.WriteLine("kivo:// links now open Kivo.");
        return 0;
    }

    /// <summary>The desktop entry that opens kivo:// links with <paramref name="launchCommand"/>.</summary>
    public static string DesktopEntry(IReadOnlyList<string> launchCommand)
    {
        var exec = new StringBuilder();
        foreach (string argument in launchCommand)
        {
            exec.Append(QuoteExecArgument(argument)).Append(' ');
        }
        exec.Append("%u");
        return "[Desktop Entry]\n"
            + "Type=Application\n"
            + "Name=Kivo\n"
            + "Comment=Tour properties in 360-degree photographs\n"
            + "Exec=" + exec + "\n"
            + "Terminal=false\n"
            + "NoDisplay=true\n"
            + "MimeType=" + MIME_TYPE + ";\n"
            + "Categories=Graphics;Viewer;\n";
    }

    /// <summary>
    /// One argument of an Exec line: always double-quoted, with '"', '`', '$' and '\' escaped by
    /// a backslash, '%' doubled, and then every backslash escaped once more as the entry's string
    /// values require. Characters that cannot be written in an entry are refused.
    /// </summary>
    public static string QuoteExecArgument(string argument)
    {
        if (argument.Any(char.IsControl))
        {
            throw new ArgumentException("the program's path holds a control character", nameof(argument));
        }
        var quoted = new StringBuilder("\"");
        foreach (char c in argument)
        {
            switch (c)
            {
                case '"' or '`' or '$' or '\\':
                    quoted.Append('\\').Append(c);
                    break;
                case '%':
                    quoted.Append("%%");
                    break;
                default:
                    quoted.Append(c);
                    break;
            }
        }
        quoted.Append('"');
        return quoted.ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }
}
