using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>
/// The built kivo.dll (beside the test assembly) run as its own process, as a user runs it: the one
/// way the tests start kivo. What it prints is gathered as it comes, and its waits read as steps:
/// until a state file is written, until a line is printed, until a condition holds, until it exits.
/// Window runs each get a virtual display of their own with xvfb-run when it is there (so runs side
/// by side, and the pixel tests' window, never share one), or else use the display there is.
/// </summary>
public sealed class KivoProcess : IDisposable
{
    /// <summary>An address where nothing listens, so runs stay offline and quick.</summary>
    public const string DeadService = "http://127.0.0.1:9/";

    /// <summary>How long a run may take before it is taken for hung.</summary>
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    private static int displays;

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private readonly string command;

    private KivoProcess(ProcessStartInfo start)
    {
        command = string.Join(' ', start.ArgumentList);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(errors, e.Data);
        if (!process.Start())
        {
            throw new InvalidOperationException("dotnet could not be started.");
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    public static string KivoDll
    {
        get
        {
            string path = Path.Join(AppContext.BaseDirectory, "kivo.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("kivo.dll is not beside the test assembly; build Kivo.Desktop.", path);
        }
    }

    /// <summary>Standard output so far.</summary>
    public string Output => Read(output);

    /// <summary>Standard error so far.</summary>
    public string Errors => Read(errors);

    public bool HasExited => process.HasExited;

    /// <summary>Starts kivo without a window, with <paramref name="args"/> as given.</summary>
    public static KivoProcess Start(params string[] args) => Start(window: false, args);

    /// <summary>Starts kivo with <paramref name="args"/> as given; in a window of its own when <paramref name="window"/>.</summary>
    public static KivoProcess Start(bool window, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string? xvfbRun = window ? FindOnPath("xvfb-run") : null;
        if (window && xvfbRun is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test needs a window: there is no DISPLAY and no xvfb-run (install xvfb and xauth).");
        }
        if (xvfbRun is not null)
        {
            start.FileName = xvfbRun;
            // xvfb-run -a takes the first free display from where it is told to look; runs started
            // at the same moment (here or by another test process) each look from a place of their own.
            int from = 1000 + (Environment.ProcessId % 400 * 16) + (Interlocked.Increment(ref displays) % 16);
            foreach (string a in new[] { "-a", "-n", from.ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1024x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(KivoDll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        return new KivoProcess(start);
    }

    /// <summary>
    /// Starts kivo over <paramref name="dataDir"/> against <paramref name="serviceUrl"/>, driven by
    /// <paramref name="script"/> (written beside the data folder); headless unless <paramref name="window"/>.
    /// </summary>
    public static KivoProcess StartScripted(string dataDir, string serviceUrl, string script, bool window)
    {
        string scriptPath = Path.Join(dataDir, "..", Path.GetFileName(dataDir) + ".script");
        File.WriteAllText(scriptPath, script);
        string[] args = ["--data-dir", dataDir, "--service", serviceUrl, "--script", scriptPath];
        return Start(window, window ? args : [.. args, "--headless"]);
    }

    /// <summary>Runs kivo without a window to its end.</summary>
    public static Result RunHeadless(params string[] args) => Run(window: false, args);

    /// <summary>Runs kivo in a window of its own to its end.</summary>
    public static Result RunInWindow(params string[] args) => Run(window: true, args);

    private static Result Run(bool window, string[] args)
    {
        using KivoProcess kivo = Start(window, args);
        int code = kivo.WaitForExit();
        return new Result(code, kivo.Output, kivo.Errors);
    }

    /// <summary>Waits for the run to end; its exit code. A run that outlasts <paramref name="timeout"/> is killed and fails the test.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        TimeSpan limit = timeout ?? RunTimeout;
        if (!process.WaitForExit(limit))
        {
            KillHard();
            throw new TimeoutException($"kivo did not finish within {limit.TotalSeconds:0} s: {command}\n{Output}{Errors}");
        }
        // The parameterless wait also lets the output readers finish.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until the run holds <paramref name="condition"/>; fails the test when the run ends first or the time runs out.</summary>
    public void Until(Func<bool> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"kivo ended before {what}:\n{Output}{Errors}");
            }
            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException($"kivo did not reach {what} within {timeout.TotalSeconds:0} s:\n{Output}{Errors}");
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until the script wrote the state file at <paramref name="path"/>; its contents.</summary>
    public JsonObject WaitForState(string path, TimeSpan timeout)
    {
        JsonObject? state = null;
        Until(() => (state = TryReadState(path)) is not null, timeout, "writing " + path);
        return state!;
    }

    /// <summary>Waits until standard output has a line starting with <paramref name="start"/>.</summary>
    public void WaitForLine(string start, TimeSpan timeout) =>
        Until(() => Output.Split('\n').Any(line => line.StartsWith(start, StringComparison.Ordinal)), timeout, "printing a line starting \"" + start + "\"");

    /// <summary>SIGTERM, as the session ends an application: it may clean up.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>SIGKILL: no clean-up of any kind runs in the child.</summary>
    public void KillHard()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            KillHard();
        }
        process.Dispose();
    }

    private static JsonObject? TryReadState(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;
        }
        catch (System.Text.Json.JsonException)
        {
            // Caught mid-write; the next look sees it whole.
            return null;
        }
    }

    private static void Append(StringBuilder into, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (into)
        {
            into.AppendLine(line);
        }
    }

    private static string Read(StringBuilder from)
    {
        lock (from)
        {
            return from.ToString();
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Join(dir, name))
            .FirstOrDefault(File.Exists);
}
