using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Net;
using Kivo.DemoContent;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.PropertyService;

namespace Kivo.Benchmarks.Download;

/// <summary>
/// Fetching the demo house (every image of it) over loopback: the application's download manager,
/// driven by a headless engine paced to real time, beside one curl process fetching the same files
/// one at a time over one connection. Transfer completions start the next transfer at once, so the
/// frame rate (60, a display's, and 1000, an uncapped loop) only paces the steps between: the
/// document, the header sizes and verification. The frame clock always follows real time, as the
/// commands' time-outs need. The side-by-side with one curl process per file, and a quick mode, are
/// in <see cref="FetchScenario"/>.
/// Run: dotnet run -c Release --project bench/Kivo.Benchmarks -- --filter '*DownloadBenchmarks*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadBenchmarks
{
    private const string PropertyId = "demo-house";

    private PropertyServiceHost? service;
    private string content = "";
    private string work = "";
    private string[] imageUrls = [];
    private long imageBytes;

    /// <summary>Width of the demo photospheres in pixels.</summary>
    [Params(4096)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        content = Path.Join(Path.GetTempPath(), "kivo-bench-demo-" + Size);
        if (!DemoGenerator.IsUpToDate(content) || !Directory.Exists(Path.Join(content, "files", PropertyId)))
        {
            DemoGenerator.Generate(new DemoOptions(content, Size));
        }

        service = PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content, Port = 0 }).GetAwaiter().GetResult();
        string[] files = Directory.GetFiles(Path.Join(content, "files", PropertyId)).Order(StringComparer.Ordinal).ToArray();
        imageUrls = files.Select(f => service.BaseUrl + "files/" + PropertyId + "/" + Path.GetFileName(f)).ToArray();
        imageBytes = files.Sum(f => new FileInfo(f).Length);
        work = Path.Join(Path.GetTempPath(), "kivo-bench-download-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine("// " + imageUrls.Length + " images, " + CacheInspection.Size(imageBytes));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [IterationSetup]
    public void FreshFolder()
    {
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }

        Directory.CreateDirectory(work);
    }

    [Benchmark(Baseline = true, Description = "curl, one process, one file at a time")]
    public void Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string? arg in new[] { "--silent", "--show-error", "--fail" })
        {
            start.ArgumentList.Add(arg);
        }

        for (int i = 0; i < imageUrls.Length; i++)
        {
            start.ArgumentList.Add("--output");
            start.ArgumentList.Add(Path.Join(work, i + ".jpg"));
            start.ArgumentList.Add(imageUrls[i]);
        }
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
        }
    }

    [Benchmark(Description = "download manager, 60 frames a second")]
    public void DownloadManagerAt60() => Fetch(60);

    [Benchmark(Description = "download manager, 1000 frames a second")]
    public void DownloadManagerAt1000() => Fetch(1000);

    private void Fetch(int framesPerSecond)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = work, FrameTime = 1f / framesPerSecond, PaceToRealTime = true, InMemorySettings = true });
        var app = Global.Of(host.Runtime);
        app.Endpoints.PropertyServiceBaseUrl = service!.BaseUrl;
        using var retrieval = new HeadlessRetrieval(host.Runtime);
        string url = app.Endpoints.PropertyDataPrefixV2 + PropertyId;
        app.Model.PropertyFeed.ShufflePropertyToFrontOfLists(url);
        var command = new RetrievePropertyCommand(app, url);
        command.Execute();
        var downloads = retrieval.DownloadManager;
        bool done = host.RunUntil(() => command.State() == CommandState.FAILED
            || (command.State() == CommandState.COMPLETED && downloads.DownloadState is not DownloadManagerState.DOWNLOADING),
            framesPerSecond * 120);
        if (!done || downloads.DownloadState != DownloadManagerState.COMPLETE)
        {
            throw new InvalidOperationException("The fetch did not complete: " + command + ", " + downloads.DownloadState);
        }
    }
}
