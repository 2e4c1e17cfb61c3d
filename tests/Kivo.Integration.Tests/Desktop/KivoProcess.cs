using System.Diagnostics;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>
/// Runs the built kivo.dll (beside the test assembly) as its own process. Window runs use the
/// display there is, or start a virtual one with xvfb-run; a run that needs a window fails with a
/// clear message when neither exists.
/// </summary>
public static class KivoProcess
{
    /// <summary>An address where nothing listens, so runs stay offline and quick.</summary>
    public const string DeadService = "http://127.0.0.1:9/";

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

    public static Result RunHeadless(params string[] args) => Run(window: false, args);

    public static Result RunInWindow(params string[] args) => Run(window: true, args);

    private static Result Run(bool window, string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each window run gets a virtual display of its own when xvfb-run is there, so runs in
        // parallel (and a display another test set up and took down) do not meet.
        string? xvfbRun = window ? FindOnPath("xvfb-run") : null;
        if (window && xvfbRun is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test needs a window: there is no DISPLAY and no xvfb-run (install xvfb and xauth).");
        }
        if (xvfbRun is not null)
        {
            start.FileName = xvfbRun;
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1280x1024x24");
            start.ArgumentList.Add("dotnet");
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
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("kivo did not finish within 120 s: " + string.Join(' ', args));
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Join(dir, name))
            .FirstOrDefault(File.Exists);
}
