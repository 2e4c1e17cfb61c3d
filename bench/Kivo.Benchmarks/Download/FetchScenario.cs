/*
 * Times three ways of downloading the same image files and prints the median of each. Run prepares
 * the content folder, starts a property service over it, performs one untimed fetch, then times
 * the three ways in turn in each round. All of them write to one work folder, which Fresh empties
 * before each use, so no run finds files left by the one before. A failed curl or fetch throws and
 * ends the scenario, which keeps a broken transfer from counting as a quick one.
 */
using System.Diagnostics;
using System.Globalization;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.DemoContent;
using Kivo.Desktop.Cli;
using Kivo.PropertyService;

namespace Kivo.Benchmarks.Download;

/// <summary>
/// <c>kivo fetch</c> of the demo house beside curl in one run, from the property service on a loopback
/// port: curl with one process per file (one after the other), one curl process for every file over
/// one connection, and the fetch command itself (in this process, into a fresh data folder each time,
/// so the document request, header requests, transfers, verification and records all count). Rounds
/// are interleaved; medians are printed, one line per figure, with kivo's speed as a ratio of curl's.
/// Run: dotnet run -c Release --project bench/Kivo.Benchmarks -- fetch [--quick] [--size 8192]
/// </summary>
public static class FetchScenario
{
    private const string PropertyId = "demo-house";

    public static void Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        // Parsing is lazy, so only the argument right after --size is read as a number; with no
        // --size, or nothing after it, the sequence is empty and 8192 is used.
        int size = args.SkipWhile(a => a != "--size").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(8192);
        int rounds = quick ? 3 : 7;
        string content = Path.Join(Path.GetTempPath(), "kivo-bench-demo-" + size.ToString(CultureInfo.InvariantCulture));
        // The folder name carries the size, so each size keeps its own content and a later run
        // reuses it. It is not deleted at the end, unlike the work folder.
        if (!DemoGenerator.IsUpToDate(content) || !Directory.Exists(Path.Join(content, "files", PropertyId)))
        {
            Console.WriteLine("// generating the demo at " + size + " px into " + content + " (once)");
            DemoGenerator.Generate(new DemoOptions(content, size));
        }
        // Declared before the try block, so the service stops only after the work folder has been
        // removed.
        using var service = new ServiceRun(content);
        string[] files = Directory.GetFiles(Path.Join(content, "files", PropertyId)).Order(StringComparer.Ordinal).ToArray();
        string[] urls = files.Select(f => service.BaseUrl + "files/" + PropertyId + "/" + Path.GetFileName(f)).ToArray();
        long bytes = files.Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"// {PropertyId} at {size} px: {files.Length} files, {bytes / 1e6:0.0} MB");

        string work = Path.Join(Path.GetTempPath(), "kivo-bench-fetch-" + Guid.NewGuid().ToString("N"));
        var perFile = new List<double>();
        var oneProcess = new List<double>();
        var kivo = new List<double>();
        try
        {
            Fetch(service.BaseUrl, Fresh(work)); // warm-up: JIT and the service's first answers
            for (int round = 0; round < rounds; round++)
            {
                perFile.Add(Time(() => CurlPerFile(urls, Fresh(work))));
                oneProcess.Add(Time(() => CurlOneProcess(urls, Fresh(work))));
                // The data folder is made before the clock starts, so this timing covers the fetch
                // command alone.
                string data = Fresh(work);
                kivo.Add(Time(() => Fetch(service.BaseUrl, data)));
            }
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
        // The round counts are odd, so the median is a true middle value: index 1 of 3, or index 3
        // of 7.
        double p = Measuring.Median(perFile), o = Measuring.Median(oneProcess), k = Measuring.Median(kivo);
        Console.WriteLine(Line("curl, one process per file", p, null));
        Console.WriteLine(Line("curl, one process for every file", o, null));
        // The ratio is curl's seconds over kivo's, so above 1 means kivo was faster: 2.0 s against
        // 0.5 s prints 4.00x.
        Console.WriteLine(Line("kivo fetch, speed vs curl one process per file", k, p / k));
        Console.WriteLine(Line("kivo fetch, speed vs one curl process", k, o / k));
    }

    private static string Line(string what, double seconds, double? ratio) =>
        string.Create(CultureInfo.InvariantCulture, $"{what}: {seconds:0.000} s") + (ratio is { } r ? string.Create(CultureInfo.InvariantCulture, $"  ({r:0.00}x)") : "");

    private static string Fresh(string work)
    {
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }

        Directory.CreateDirectory(work);
        return work;
    }

    private static void Fetch(string baseUrl, string data)
    {
        // The command's output goes to null writers, so console writing adds nothing to the time;
        // the exit code is the only sign of failure.
        int code = FetchCommand.Run(["fetch", baseUrl + "properties/api/v2/" + PropertyId, "--data-dir", data], TextWriter.Null, TextWriter.Null);
        if (code != 0)
        {
            throw new InvalidOperationException("kivo fetch failed with " + code + ".");
        }
    }

    private static void CurlPerFile(string[] urls, string work)
    {
        for (int i = 0; i < urls.Length; i++)
        {
            Curl(["--output", Path.Join(work, i + ".jpg"), urls[i]]);
        }
    }

    /// <summary>
    /// Flattens to --output 0.jpg url0 --output 1.jpg url1 and so on; curl pairs outputs with
    /// addresses by position, so the order must hold.
    /// </summary>
    private static void CurlOneProcess(string[] urls, string work) =>
        Curl(urls.SelectMany((u, i) => new[] { "--output", Path.Join(work, i + ".jpg"), u }));

    private static void Curl(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // With --silent and --show-error, standard error carries error messages but no progress
        // meter, and --fail makes an HTTP error status a failure instead of a saved error page.
        foreach (string arg in new[] { "--silent", "--show-error", "--fail" }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
        }
    }

    private static double Time(Action run) => Measuring.Time(run).TotalSeconds;

    /// <summary>
    /// Wraps the asynchronous host so the synchronous Run can hold it in a using declaration; start
    /// and stop both block until done. Port 0 lets the system choose a free port, so addresses must
    /// be built from BaseUrl.
    /// </summary>
    private sealed class ServiceRun : IDisposable
    {
        private readonly PropertyServiceHost host;

        public ServiceRun(string content) =>
            host = PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content, Port = 0 }).GetAwaiter().GetResult();

        public string BaseUrl => host.BaseUrl;

        public void Dispose() => host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
