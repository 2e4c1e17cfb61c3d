using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kivo.Benchmarks.DemoContent;

/// <summary>
/// A first start of kivo (headless, a fresh data folder, the embedded demo service at 4096 px): the
/// time to the lobby, to the house's first photosphere on disk and to the last, and the process's
/// peak resident memory. The lobby time is taken when a script that waits for the lobby context
/// writes its state; the lobby's sublists are checked for every demo card. There is no anchor to run
/// beside it: the figures are set against the goals (3 s, 400 MB).
/// Run: dotnet run -c Release --project bench/Kivo.Benchmarks -- firststart [--quick] [--kivo OTHER/kivo.dll]
/// </summary>
public static class FirstStartScenario
{
    private const int LobbySnapshots = 150;

    private static readonly string[] DemoIds = ["demo-house", "demo-flat", "demo-office", "demo-cottage"];

    public static void Run(string[] args)
    {
        int runs = args.Contains("--quick") ? 1 : 3;
        // Another build's kivo.dll may be given, to set it side by side with this one's.
        string kivo = args.SkipWhile(a => a != "--kivo").Skip(1).FirstOrDefault() ?? Path.Join(AppContext.BaseDirectory, "kivo.dll");
        var lobby = new List<double>();
        var firstPhotosphere = new List<double>();
        var allPhotospheres = new List<double>();
        var peak = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            (double toLobby, double toFirst, double toAll, double peakMiB) = Once(kivo, waitForPhotospheres: !args.Contains("--kivo"));
            lobby.Add(toLobby);
            firstPhotosphere.Add(toFirst);
            allPhotospheres.Add(toAll);
            peak.Add(peakMiB);
        }
        Console.WriteLine(Line("first start to the lobby with every demo card", Measuring.Median(lobby), "s", 3));
        Console.WriteLine(Line("first start to the house's first photosphere", Measuring.Median(firstPhotosphere), "s", null));
        Console.WriteLine(Line("first start to every photosphere", Measuring.Median(allPhotospheres), "s", null));
        Console.WriteLine(Line("peak resident memory of the first start", Measuring.Median(peak), "MiB", 400));
    }

    /// <param name="waitForPhotospheres">Whether the run waits for photospheres rendered behind the lobby (a build that
    /// renders them all before the lobby has no such state to wait for).</param>
    private static (double Lobby, double First, double All, double PeakMiB) Once(string kivo, bool waitForPhotospheres)
    {
        string folder = Directory.CreateTempSubdirectory("kivo-bench-first-start-").FullName;
        try
        {
            string data = Path.Join(folder, "data");
            string script = Path.Join(folder, "first-start.txt");
            // The lobby's state every few frames once it is entered; the first that lists every card counts.
            var lines = new List<string> { "until-context LobbyContext 300" };
            for (int i = 0; i < LobbySnapshots; i++)
            {
                lines.Add("state " + Path.Join(folder, "lobby-" + i.ToString("000", CultureInfo.InvariantCulture) + ".json"));
                lines.Add("frames 3");
            }
            if (waitForPhotospheres)
            {
                lines.Add("until demoImages done 600");
            }

            File.WriteAllLines(script, lines);
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in new[] { kivo, "--headless", "--data-dir", data, "--port", "0", "--script", script })
            {
                start.ArgumentList.Add(arg);
            }

            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            string house = Path.Join(data, "demo-content", "files", "demo-house");
            double toLobby = double.NaN, toFirst = double.NaN;
            long peakKiB = 0;
            string[]? photospheres = null;
            while (!process.HasExited)
            {
                peakKiB = Math.Max(peakKiB, PeakKiB(process.Id));
                if (double.IsNaN(toLobby) && Directory.EnumerateFiles(folder, "lobby-*.json").Any(ListsEveryDemoCard))
                {
                    toLobby = clock.Elapsed.TotalSeconds;
                }

                photospheres ??= HousePhotospheres(data);
                if (double.IsNaN(toFirst) && photospheres is not null && photospheres.Any(n => File.Exists(Path.Join(house, n))))
                {
                    toFirst = clock.Elapsed.TotalSeconds;
                }

                Thread.Sleep(20);
            }
            double toAll = clock.Elapsed.TotalSeconds;
            if (process.ExitCode != 0 || double.IsNaN(toLobby))
            {
                throw new InvalidOperationException("The first start did not reach a lobby with every demo card (exit " + process.ExitCode + ").");
            }

            return (toLobby, toFirst, toAll, peakKiB / 1024.0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The photosphere files the house's document names, once it is on disk.</summary>
    private static string[]? HousePhotospheres(string data)
    {
        string document = Path.Join(data, "demo-content", "properties", "demo-house", "v2.json");
        if (!File.Exists(document))
        {
            return null;
        }

        using var parsed = JsonDocument.Parse(File.ReadAllText(document));
        var names = new List<string>();
        foreach (JsonProperty floor in parsed.RootElement.GetProperty("floors").EnumerateObject())
        {
            foreach (JsonProperty scene in floor.Value.GetProperty("scenes").EnumerateObject())
            {
                foreach (JsonProperty scan in scene.Value.GetProperty("scans").EnumerateObject())
                {
                    names.Add(Path.GetFileName(scan.Value.GetProperty("image").GetString()!));
                }
            }
        }

        return [.. names];
    }

    private static bool ListsEveryDemoCard(string stateFile)
    {
        try
        {
            using var state = JsonDocument.Parse(File.ReadAllText(stateFile));
            if (!state.RootElement.TryGetProperty("lobbySublists", out JsonElement sublists) || sublists.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            var listed = sublists.EnumerateObject().SelectMany(s => s.Value.EnumerateArray()).Select(e => e.GetString()).ToHashSet(StringComparer.Ordinal);
            return DemoIds.All(listed.Contains);
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Still being written.
            return false;
        }
    }

    /// <summary>The process's peak resident set (VmHWM), 0 once it has gone.</summary>
    private static long PeakKiB(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static string Line(string what, double value, string unit, double? goal) =>
        string.Create(CultureInfo.InvariantCulture, $"{what}: {value:0.00} {unit}") + (goal is { } g ? string.Create(CultureInfo.InvariantCulture, $"  ({value / g:0.00}x the goal of {g} {unit})") : "");
}
