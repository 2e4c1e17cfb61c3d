using System.Diagnostics;
using System.Text;

namespace Kivo.Integration.Tests.Net;

/// <summary>The built kivo executable run as a child process with dotnet, as a user would run it.</summary>
internal sealed class KivoProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();

    public KivoProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "kivo.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output { get { lock (output) return output.ToString(); } }

    public string Error { get { lock (error) return error.ToString(); } }

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the exit and returns the exit code; fails the test when it takes longer than <paramref name="seconds"/>.</summary>
    public int WaitForExit(double seconds = 120)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("kivo did not exit within " + seconds + " s.\n" + Output + Error);
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>SIGKILL: no clean-up of any kind runs in the child.</summary>
    public void KillHard()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var kivo = new KivoProcess(args);
        var code = kivo.WaitForExit();
        return (code, kivo.Output, kivo.Error);
    }

    public void Dispose()
    {
        if (!process.HasExited) KillHard();
        process.Dispose();
    }
}
