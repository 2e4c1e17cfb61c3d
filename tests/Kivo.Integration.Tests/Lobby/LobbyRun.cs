using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Kivo.Integration.Tests.Desktop;

namespace Kivo.Integration.Tests.Lobby;

/// <summary>
/// One run of kivo as its own process against a given property service, driven by a script, in a
/// window (under xvfb-run when there is no display) or headless. The test can wait for the state
/// files the script writes while the run goes on.
/// </summary>
public sealed class LobbyRun : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private LobbyRun(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public static LobbyRun Start(string dataDir, string serviceUrl, string script, bool window)
    {
        string scriptPath = Path.Join(dataDir, "..", Path.GetFileName(dataDir) + ".script");
        File.WriteAllText(scriptPath, script);
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(KivoProcess.KivoDll);
        foreach (string a in new[] { "--data-dir", dataDir, "--service", serviceUrl, "--script", scriptPath })
        {
            start.ArgumentList.Add(a);
        }
        if (!window)
        {
            start.ArgumentList.Add("--headless");
        }
        return new LobbyRun(Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started."));
    }

    /// <summary>Waits for the run to end; its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            throw new TimeoutException("kivo did not finish in " + timeout + ":\n" + Output);
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until the script wrote the state file at <paramref name="path"/>; its contents.</summary>
    public JsonObject WaitForState(string path, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (File.Exists(path))
            {
                try
                {
                    return (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;
                }
                catch (System.Text.Json.JsonException)
                {
                    // Caught mid-write; the next look sees it whole.
                }
            }
            if (process.HasExited)
            {
                throw new InvalidOperationException("kivo ended before writing " + path + ":\n" + Output);
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("kivo did not write " + path + " in " + timeout + ":\n" + Output);
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.AppendLine(line);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }
}
