/*
 * Supplies a display name to whoever opens the window, starting an X server only when the
 * environment offers none. Ensure returns an instance that either carries the server process it
 * started or, for an existing display, no process at all. Dispose relies on that difference: it
 * stops the server and clears DISPLAY only when this instance set them up.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kivo.Integration.Tests.Rendering;

/// <summary>
/// Makes sure a display exists for a Raylib window: the one in DISPLAY, or an Xvfb started
/// here (and stopped at dispose) when DISPLAY is unset. The native environment is changed too,
/// since the windowing library reads DISPLAY through libc, not through .NET.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private Process? xvfb;

    private VirtualDisplay(string name, Process? process)
    {
        Name = name;
        xvfb = process;
    }

    public string Name { get; }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static VirtualDisplay Ensure()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new VirtualDisplay(existing, null);
        }
        string? xvfbPath = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfbPath is null)
        {
            throw new InvalidOperationException("DISPLAY is unset and Xvfb is not installed (apt-get install xvfb): the rendering tests need a display.");
        }
        // Starting from the process id spreads concurrent test processes over different numbers:
        // id 12345 begins at :135. Numbers with a lock file or socket are skipped as taken.
        for (int n = 90 + Environment.ProcessId % 100; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            var start = new ProcessStartInfo(xvfbPath, $":{n} -screen 0 1600x1200x24 -nolisten tcp -terminate")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            Process process = Process.Start(start)!;
            var clock = Stopwatch.StartNew();
            // The socket file signals that the server accepts connections. The wait ends early if
            // the process exits, and after 15 seconds at the latest; a failed start is cleaned up
            // and the next number tried.
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                process.WaitForExit(50);
            }
            if (process.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }
                process.Dispose();
                continue;
            }
            string name = ":" + n;
            Environment.SetEnvironmentVariable("DISPLAY", name);
            // Overwriting is needed because DISPLAY may exist with an empty value, which the check
            // above treats as unset.
            SetEnv("DISPLAY", name, 1);
            return new VirtualDisplay(name, process);
        }
        throw new InvalidOperationException("DISPLAY is unset and no Xvfb display could be started.");
    }

    public void Dispose()
    {
        if (xvfb is { } p)
        {
            // Clearing the field first makes a second Dispose do nothing.
            xvfb = null;
            // The server may already be gone, since -terminate makes it quit when its last client
            // disconnects.
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
            p.Dispose();
            // Processes started later (the kivo process tests) must not inherit a display that is gone.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            UnsetEnv("DISPLAY");
        }
    }

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
