using System.Diagnostics;
using System.Globalization;

namespace Kivo.Benchmarks.Stress;

/// <summary>
/// A headless <c>kivo --stress</c> run over the embedded demo (a fresh data folder, its demo rendered by a first start beforehand): the process's resident
/// memory once the test has run a minute and at its end, beside the goal that the end lies within 50 MB of
/// the first minute's figure, and the run's own summary line.
/// Run: dotnet run -c Release --project bench/Kivo.Benchmarks -- stress [--seconds 120] [--demo-size 1024] [--options navigation,levels,gaze,lobby]
/// </summary>
public static class StressMemoryScenario
{
    private const double GoalMiB = 50;

    public static void Run(string[] args)
    {
        int seconds = int.Parse(Option(args, "--seconds") ?? "120", CultureInfo.InvariantCulture);
        string size = Option(args, "--demo-size") ?? "1024";
        string stressOptions = Option(args, "--options") ?? "navigation,levels,gaze,lobby";
        string kivo = Option(args, "--kivo") ?? Path.Join(AppContext.BaseDirectory, "kivo.dll");
        string folder = Directory.CreateTempSubdirectory("kivo-bench-stress-").FullName;
        try
        {
            // A first start renders the demo in the background; the stress run tours a finished demo.
            string script = Path.Join(folder, "first-start.txt");
            File.WriteAllLines(script, ["until demoImages done 900"]);
            var first = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in new[] { kivo, "--headless", "--data-dir", Path.Join(folder, "data"), "--demo-size", size, "--script", script })
            {
                first.ArgumentList.Add(arg);
            }
            using (var generating = Process.Start(first)!)
            {
                generating.StandardOutput.ReadToEnd();
                generating.WaitForExit();
            }
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in new[] { kivo, "--headless", "--data-dir", Path.Join(folder, "data"), "--demo-size", size, "--stress", seconds.ToString(CultureInfo.InvariantCulture), "--stress-options", stressOptions })
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            var lines = new List<string>();
            Stopwatch? sinceStart = null;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    return;
                }
                lock (lines)
                {
                    lines.Add(e.Data);
                    if (e.Data.StartsWith("stress: started", StringComparison.Ordinal))
                    {
                        sinceStart = Stopwatch.StartNew();
                    }
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            double atMinute = double.NaN, last = double.NaN;
            while (!process.HasExited)
            {
                double rss = ResidentMiB(process.Id);
                if (rss > 0)
                {
                    last = rss;
                    if (double.IsNaN(atMinute) && sinceStart is { Elapsed.TotalSeconds: >= 60 })
                    {
                        atMinute = rss;
                    }
                }
                Thread.Sleep(250);
            }
            process.WaitForExit();
            string summary;
            lock (lines)
            {
                summary = lines.LastOrDefault(l => l.StartsWith("navigation ", StringComparison.Ordinal)) ?? "(no summary)";
            }
            Console.WriteLine("kivo --stress " + seconds + " --stress-options " + stressOptions + ": exit " + process.ExitCode + ", " + summary);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory after the first minute: {atMinute:0} MiB, at the end: {last:0} MiB, growth {last - atMinute:0} MiB (goal: at most {GoalMiB} MiB)"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string? Option(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    /// <summary>The process's resident set (VmRSS) in MiB, 0 once it has gone.</summary>
    private static double ResidentMiB(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
