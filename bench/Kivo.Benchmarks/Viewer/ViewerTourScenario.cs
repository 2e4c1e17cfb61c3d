using System.Diagnostics;
using System.Globalization;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Net;
using Kivo.App.Scenes;
using Kivo.App.Viewer;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Benchmarks.Rendering;
using Kivo.DemoContent;
using Kivo.DemoContent.Properties;
using Kivo.Engine.Hosting;
using Kivo.Engine.Imaging;
using Kivo.Engine.Logging;
using Kivo.Engine.RaylibBackend;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Kivo.Engine.XR;
using Kivo.PropertyService;
using Raylib_cs;

namespace Kivo.Benchmarks.Viewer;

/// <summary>
/// The viewer touring the demo house in a window through the real renderer (VR stereo at the
/// application's own eye settings: eye textures at 1.4 and a multisampled window): moves through
/// the markers shown, each started as a marker's activation starts it and followed by 20 frames
/// of looking around. Per move it reports whether the photosphere was prefetched at the moment of
/// the request, the median and longest frame of the move, request → fully shown (fade lifted),
/// how long after the full cover the first picture came, and resident memory; then the steady VR
/// frame against a bare Raylib-cs sphere at the same settings; and last one JSON line of the
/// summary. The demo content is generated once per size and kept in the temporary folder.
/// Run under a display: <c>xvfb-run -a -s "-screen 0 1600x1200x24" dotnet run -c Release --project bench/Kivo.Benchmarks -- viewer [SIZE] [MOVES]</c>,
/// or <c>viewer --quick SIZE</c> (30 moves), or <c>viewer --steady SIZE</c> (only the steady VR comparison, on the first
/// photosphere). Options: <c>--eyes SCALE</c>, <c>--no-msaa</c>, <c>--memory MiB</c> (0: no prefetch),
/// <c>--upload MiB</c> (the most uploaded a frame), <c>--allocations</c> (the types the tour allocates most).
/// </summary>
internal static class ViewerTourScenario
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int LookAroundFrames = 20;

    // The application's start-up quality settings (ApplicationSettings.OptimizePerformance).
    private const float ApplicationEyeScale = 1.4f;

    private sealed record Options(int Size, int Moves, float EyeScale, bool Msaa, long MemoryLimitBytes, bool Allocations, long UploadBytesPerFrame, bool SteadyOnly, float SteadyPitch);

    private sealed record Move(bool Prefetched, double MedianFrameMs, double LongestFrameMs, double ShownMs, double FirstPictureAfterCoverMs, long RssBytes, double LongestPumpMs, string LongestFrameWas, double LongestGcPauseMs);

    public static void Run(string[] args)
    {
        Options options = Parse(args);
        string content = DemoContentFor(options.Size);
        string root = Directory.CreateTempSubdirectory("kivo-viewer-bench-").FullName;
        try
        {
            PropertyServiceHost service = PropertyServiceHost.StartAsync(new PropertyServiceOptions
            {
                ContentRoot = content,
                Port = 0,
                RecordsFolder = Path.Combine(root, "records"),
            }).GetAwaiter().GetResult();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTargetFPS(0);
            Raylib.SetConfigFlags(options.Msaa ? ConfigFlags.Msaa4xHint : 0);
            Raylib.InitWindow(Width, Height, "Kivo viewer benchmark");
            Console.WriteLine($"Renderer: {Rlgl.GetVersion()}, window {Width}x{Height}{(options.Msaa ? " multisampled" : "")}, VR stereo, eyes x{options.EyeScale.ToString(CultureInfo.InvariantCulture)}, {options.Moves} moves, memory limit {options.MemoryLimitBytes >> 20} MiB");
            try
            {
                Tour(root, service, options);
            }
            finally
            {
                Raylib.CloseWindow();
                service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static Options Parse(string[] args)
    {
        int size = 4096;
        int moves = 100;
        float eyes = ApplicationEyeScale;
        bool msaa = true;
        bool allocations = false;
        long uploadBytes = 0;
        long memory = PhotosphereTextureCache.DEFAULT_MEMORY_LIMIT_BYTES;
        bool steadyOnly = false;
        float pitch = 0f;
        var positional = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick":
                    size = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    moves = 30;
                    break;
                case "--steady":
                    size = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    steadyOnly = true;
                    break;
                case "--pitch":
                    pitch = float.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--eyes":
                    eyes = float.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--no-msaa":
                    msaa = false;
                    break;
                case "--upload":
                    uploadBytes = long.Parse(args[++i], CultureInfo.InvariantCulture) << 20;
                    break;
                case "--allocations":
                    allocations = true;
                    break;
                case "--memory":
                    memory = long.Parse(args[++i], CultureInfo.InvariantCulture) << 20;
                    break;
                default:
                    positional.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
                    break;
            }
        }
        if (positional.Count > 0)
        {
            size = positional[0];
        }
        if (positional.Count > 1)
        {
            moves = positional[1];
        }
        return new Options(size, moves, eyes, msaa, memory, allocations, uploadBytes, steadyOnly, pitch);
    }

    /// <summary>The demo content of this size, generated on the first run and kept for the next ones (the generator is deterministic).</summary>
    private static string DemoContentFor(int size)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kivo-viewer-bench-demo-" + size.ToString(CultureInfo.InvariantCulture));
        if (!DemoGenerator.IsUpToDate(folder))
        {
            var generate = Stopwatch.StartNew();
            DemoGenerator.Generate(new DemoOptions(folder, Size: size));
            Console.WriteLine($"Demo content {size}x{size / 2} generated in {generate.Elapsed.TotalSeconds:F1} s (kept in {folder})");
        }
        return folder;
    }

    private static void Tour(string root, PropertyServiceHost service, Options options)
    {
        string data = Path.Combine(root, "data");
        var fetching = Stopwatch.StartNew();
        Property property = Fetch(service, data);
        Console.WriteLine($"The house fetched in {fetching.Elapsed.TotalSeconds:F1} s");
        using var host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = data, InMemorySettings = true, Width = Width, Height = Height });
        var app = Global.Of(host.Runtime);
        app.Endpoints.PropertyServiceBaseUrl = service.BaseUrl;
        app.Endpoints.AnalyticsApiBaseUrl = service.BaseUrl;
        using var renderer = RaylibWorldRenderer.Install(host.Runtime);
        if (options.UploadBytesPerFrame > 0)
        {
            Kivo.Engine.Rendering.TextureUploader.Of(host.Runtime).BytesPerFrame = options.UploadBytesPerFrame;
        }
        app.ViewerRegistry.CurrentPropertySource = () => property;

        // What the loading screen does once the property is ready: storage for the tour's photospheres.
        PhotosphereStorageReservation.ReserveFor(host.Runtime, PhotosphereManager.ChooseFirstScan(property)?.Photosphere, options.MemoryLimitBytes);
        var reserving = Stopwatch.StartNew();
        var reserveFrames = new FrameTimes();
        do
        {
            reserveFrames.Add(Frame(host, renderer));
        }
        while (reserving.Elapsed.TotalSeconds < 10 && (reserveFrames.Count < 10 || Kivo.Engine.Rendering.TextureUploader.Of(host.Runtime).PendingReservedLevels > 0));
        Console.WriteLine($"GPU storage reserved on the loading screen in {reserving.Elapsed.TotalMilliseconds:F0} ms: {reserveFrames}");

        host.Runtime.SceneRegistry.Register("ViewerBench", scene =>
        {
            Canvas canvas = scene.CreateObject("Global2DCanvas").AddComponent<Canvas>();
            scene.CreateObject("GlobalView").AddComponent<GlobalView>();
            ViewerGlobalContent.Build(scene, canvas);
            PhotospherePropertyViewerContent.Build(scene);
        });
        host.Runtime.Scenes.LoadScene("ViewerBench");
        PhotosphereManager manager = app.ViewerRegistry.PhotosphereManager!;
        manager.TextureMemoryLimitBytes = options.MemoryLimitBytes;
        manager.TextureCache!.MemoryLimitBytes = options.MemoryLimitBytes;
        NavigationView view = app.ViewerRegistry.NavigationView!;
        view.Setup();
        // Moves are started here, marker by marker; the gaze ray stays off so it starts none of its own.
        app.CameraManager!.HitRaysEnabled = false;
        var xr = XRDevice.Of(host.Runtime);
        xr.LoadDeviceByName(XRDevice.Cardboard);
        xr.Enabled = true;
        xr.EyeTextureResolutionScale = options.EyeScale;
        xr.ApplyViewerProfile(DeviceParamsFile.BuiltIn());
        var first = Stopwatch.StartNew();
        while (manager.ShownScan is null || manager.IsShowingPreview || Transitioning())
        {
            Frame(host, renderer);
        }
        Console.WriteLine($"First photosphere shown after {first.Elapsed.TotalMilliseconds:F0} ms");
        for (int i = 0; i < 60; i++)
        {
            Frame(host, renderer);
        }
        if (options.SteadyOnly)
        {
            // The neighbours' prefetch settles first, so that no decode or upload falls in the comparison.
            var settling = Stopwatch.StartNew();
            while (settling.Elapsed.TotalSeconds < 60 && manager.TextureCache.Entries.Any(e => e.State is PhotosphereTextureState.Queued or PhotosphereTextureState.Decoding or PhotosphereTextureState.Uploading))
            {
                Frame(host, renderer);
            }
            Console.WriteLine($"Prefetch settled after {settling.Elapsed.TotalMilliseconds:F0} ms: {manager.TextureCache.Count} photospheres");
            double ratio = SteadyVrAgainstBareSphere(host, renderer, manager, options);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"size\": {options.Size}, \"steadyVrToBare\": {ratio:F3}}}"));
            host.Runtime.Scenes.UnloadScene("ViewerBench");
            host.Step();
            return;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen2Before = GC.CollectionCount(2);
        int gen0Before = GC.CollectionCount(0);
        int gen1Before = GC.CollectionCount(1);
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        var uploader = Kivo.Engine.Rendering.TextureUploader.Of(host.Runtime);
        var backend = (RaylibGpuBackend)uploader.Backend;
        int levelsBefore = backend.LevelsAllocated;

        double swappedAt = 0;
        manager.PhotosphereSwapped += _ => swappedAt = Stopwatch.GetTimestamp();
        var allFrames = new FrameTimes();
        var moves = new List<Move>();
        var random = new Random(7);
        var clock = Stopwatch.StartNew();
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        string loadBefore = LoadAverage();
        using AllocationTally? tally = options.Allocations ? new AllocationTally() : null;
        long rssAfterTen = 0;
        while (moves.Count < options.Moves)
        {
            Scan from = manager.CurrentScan!;
            var shown = view.NavSprites.Values.Where(sp => sp.IsShown).ToList();
            NavSprite pick = shown[random.Next(shown.Count)];
            long requested = Stopwatch.GetTimestamp();
            pick.RequestChange();
            Scan target = manager.CurrentScan!;
            if (ReferenceEquals(target, from))
            {
                pick.Defocus();
                continue;
            }
            PhotosphereTextureEntry? entry = manager.TextureCache.Find(target.Photosphere!);
            bool prefetched = entry is { State: PhotosphereTextureState.Ready };
            // Where a photosphere not prefetched was at the request: not wanted, queued, decoding, or uploading.
            string stateAtRequest = entry is null ? "absent" : entry.State.ToString();
            var frames = new FrameTimes();
            var pumps = new FrameTimes();
            var gcPauses = new FrameTimes();
            long coverFullAt = 0;
            swappedAt = 0;
            int waited = 0;
            var longest = new LongestFrame();
            double firstStepMs = 0;
            double clockMs = 0;
            while (!ReferenceEquals(manager.ShownScan, target) || manager.IsShowingPreview || Transitioning())
            {
                bool swappedBefore = swappedAt > 0;
                frames.Add(Frame(host, renderer));
                if (frames.Count == 1)
                {
                    firstStepMs = lastStepMs;
                }
                clockMs += lastStepMs;
                pumps.Add(uploader.LastPumpMilliseconds);
                gcPauses.Add(lastPhases.GcPauseMs);
                longest.Offer(frames.Count, !swappedBefore && swappedAt > 0 ? "swap" : Transitioning() ? "fading" : "lifted");
                if (coverFullAt == 0 && (manager.IsWaitingForTexture || (swappedAt > 0 && ReferenceEquals(manager.ShownScan, target))))
                {
                    coverFullAt = manager.IsWaitingForTexture ? Stopwatch.GetTimestamp() : (long)swappedAt;
                }
                if (++waited % 600 == 0)
                {
                    Console.Error.WriteLine($"  move {moves.Count + 1}: still waiting after {waited} frames: target {target.Photosphere?.Id} ({manager.TextureCache.Find(target.Photosphere!)?.State}), transitioning {Transitioning()}");
                }
            }
            double shownMs = Stopwatch.GetElapsedTime(requested).TotalMilliseconds;
            double lastFrameMs = lastPhases.TotalMs;
            double firstPictureMs = coverFullAt == 0 || swappedAt == 0 ? 0 : Math.Max(0, Stopwatch.GetElapsedTime(coverFullAt, (long)swappedAt).TotalMilliseconds);
            pick.Defocus();
            // A moment of looking around before the next move, as a viewer would.
            for (int i = 0; i < LookAroundFrames; i++)
            {
                frames.Add(Frame(host, renderer));
                pumps.Add(uploader.LastPumpMilliseconds);
                gcPauses.Add(lastPhases.GcPauseMs);
                longest.Offer(frames.Count, "looking around");
            }
            allFrames.AddRange(frames);
            long reportingFrom = Stopwatch.GetTimestamp();
            ProcessMemory memory = ProcessMemory.Now();
            long rss = memory.Resident;
            var move = new Move(prefetched, frames.Median, frames.Max, shownMs, firstPictureMs, rss, pumps.Max, longest.ToString(), gcPauses.Max);
            moves.Add(move);
            if (moves.Count == Math.Min(10, options.Moves))
            {
                rssAfterTen = rss;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"move {moves.Count,3}: {target.Photosphere?.Id,-28} of {shown.Count} markers, prefetched {(prefetched ? "yes" : "no " + stateAtRequest),-3}  frames {frames.Count,3}, median {move.MedianFrameMs,6:F2} ms, longest {move.LongestFrameMs,7:F2} ms (upload {move.LongestPumpMs,5:F1} ms)  shown after {shownMs,6:F0} ms  first picture +{firstPictureMs,5:F1} ms after the cover (clock's first step {firstStepMs:F1} ms, last {lastStepMs:F1}, in all {clockMs:F1}; last frame {lastFrameMs:F1} ms)  {memory}, pool {manager.TextureCache.Pool.RetainedBytes >> 20} MiB kept, {manager.TextureCache.Pool.Allocations} arrays made"));
            if (move.LongestFrameMs > 2 * frames.Median)
            {
                Console.WriteLine("           longest frame: " + move.LongestFrameWas);
            }
            // The benchmark's own reporting is no frame's time: the frame clock does not see it (it
            // would otherwise count towards the next move's fade and shorten its request → shown).
            lastFrame += Stopwatch.GetTimestamp() - reportingFrom;
        }
        int fullCollections = GC.CollectionCount(2) - gen2Before;
        Console.WriteLine($"Collections during the tour: {GC.CollectionCount(0) - gen0Before} / {GC.CollectionCount(1) - gen1Before} / {fullCollections} (gen 0 / 1 / 2), paused {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F0} ms in all, longest pause in a frame {moves.Max(m => m.LongestGcPauseMs):F1} ms; allocated {(GC.GetTotalAllocatedBytes() - allocatedBefore) >> 20} MiB");
        tally?.Print(40);
        long rssEnd = ProcessMemory.Now().Resident;
        Console.WriteLine($"Tour of {moves.Count} moves in {clock.Elapsed.TotalSeconds:F1} s; frames: {allFrames}; GPU storage levels made during the tour: {backend.LevelsAllocated - levelsBefore} (the small versions' among them); cache {manager.TextureCache.Count} photospheres, {manager.TextureCache.TotalBytes >> 20} MiB held of at most {manager.TextureCache.CapacityBytes >> 20} MiB (the last scene's prefetch budget {manager.TextureCache.BudgetBytes >> 20} MiB); {manager.TextureCache.PrefetchesCancelled} prefetches cancelled");

        double steadyRatio = SteadyVrAgainstBareSphere(host, renderer, manager, options);

        double median = allFrames.Median;
        var prefetchedShown = new FrameTimes();
        foreach (Move m in moves.Where(m => m.Prefetched))
        {
            prefetchedShown.Add(m.ShownMs);
        }
        double fadesPlusFrame = (2 * PhotospherePropertyViewerContent.FULL_FADE_SECONDS * 1000) + median;
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"{{\"size\": {options.Size}, \"moves\": {moves.Count}, \"longestFrameToMedian\": {moves.Max(m => m.LongestFrameMs) / median:F2}, \"prefetchedShare\": {moves.Count(m => m.Prefetched) / (double)moves.Count:F2}, \"shownP95Ms\": {prefetchedShown.P95:F0}, \"fadesPlusFrameMs\": {fadesPlusFrame:F0}, \"firstPictureMaxMs\": {moves.Max(m => m.FirstPictureAfterCoverMs):F1}, \"fullCollections\": {fullCollections}, \"rssGrowthMB\": {(rssEnd - rssAfterTen) / (1024.0 * 1024.0):F0}, \"steadyVrToBare\": {steadyRatio:F2}}}");
        Console.WriteLine($"Median frame {median:F2} ms; moves over 2x the median at their longest: {moves.Count(m => m.LongestFrameMs > 2 * median)}; prefetched moves shown: {prefetchedShown}; all moves shown p95 {Percentile(moves.Select(m => m.ShownMs), 0.95):F0} ms");
        // Within a move the load hardly changes: its own longest / median separates the tour's frames from the machine's swing.
        List<double> withinMoves = moves.Select(m => m.LongestFrameMs / m.MedianFrameMs).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Longest frame / the move's own median: median {Percentile(withinMoves, 0.5):F2}, p95 {Percentile(withinMoves, 0.95):F2}, moves within 2x {withinMoves.Count(r => r <= 2)} of {moves.Count}; load average {loadBefore} at the start, {LoadAverage()} at the end"));
        Console.WriteLine(summary);
        host.Runtime.Scenes.UnloadScene("ViewerBench");
        host.Step();

        bool Transitioning() => app.ViewerRegistry.Transitioner?.IsTransitioning() ?? false;
    }

    /// <summary>The standing VR view (no move under way) against a bare Raylib-cs sphere with the same photosphere, eye scale and window, in alternating blocks.</summary>
    private static double SteadyVrAgainstBareSphere(HeadlessHost host, RaylibWorldRenderer renderer, PhotosphereManager manager, Options options)
    {
        string path = manager.ShownScan!.Photosphere!.PathAndFileName!;
        DecodeResult decoded = ImagingService.Shared.DecodeFile(path, ImageLimits.Photosphere);
        DecodedImage image = decoded.Image ?? throw new InvalidOperationException(decoded.Message);
        using var bare = new BareRaylibSphere(image.Pixels, image.Width, image.Height, Width, Height, options.EyeScale);
        var engine = new FrameTimes();
        var sphere = new FrameTimes();
        // Processor time of the whole process (the rasteriser's threads with it) per frame: the
        // work a frame costs, which other load on the machine stretches far less than its wall time.
        var engineCpu = new FrameTimes();
        var sphereCpu = new FrameTimes();
        // Both look level by default; --pitch tilts both views.
        var pose = Kivo.Engine.XR.HeadPose.Of(host.Runtime);
        pose.Set(pose.Yaw, options.SteadyPitch);
        var tick = new FrameTimes();
        var prepare = new FrameTimes();
        var world = new FrameTimes();
        var present = new FrameTimes();
        for (int block = 0; block < 12; block++)
        {
            Block(engine, engineCpu, () =>
            {
                Frame(host, renderer);
                tick.Add(lastPhases.TickMs);
                prepare.Add(lastPhases.PrepareMs);
                world.Add(lastPhases.WorldMs + lastPhases.OverlayMs);
                present.Add(lastPhases.PresentMs);
            });
            Block(sphere, sphereCpu, () => bare.DrawStereo(0f, options.SteadyPitch, Width, Height));
        }
        Console.WriteLine($"Steady VR, engine renderer : {engine}");
        Console.WriteLine($"Steady VR, bare sphere     : {sphere}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Steady VR, engine's phases (medians): tick {tick.Median:F2} ms, eye images {prepare.Median:F2} ms, lens pass and overlay {world.Median:F2} ms, presenting {present.Median:F2} ms; eyes with the panorama at the sampler's own level: {renderer.SamplerLevelViews} of 2"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Steady VR, processor time a frame (median of 12 blocks): engine {engineCpu.Median:F1} ms, bare {sphereCpu.Median:F1} ms, {engineCpu.Median / sphereCpu.Median:F3}x"));
        // The window's frame from the eye images as they stand, without the eye passes.
        var engineLens = new FrameTimes();
        var sphereLens = new FrameTimes();
        var engineLensCpu = new FrameTimes();
        var sphereLensCpu = new FrameTimes();
        for (int block = 0; block < 12; block++)
        {
            Block(engineLens, engineLensCpu, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                renderer.DrawWorld(Width, Height, stereo: true);
                renderer.DrawOverlay(Width, Height, stereo: true);
                Raylib.EndDrawing();
            });
            Block(sphereLens, sphereLensCpu, () => bare.DrawLens(Width, Height));
        }
        Console.WriteLine($"Lens pass alone, engine    : {engineLens}");
        Console.WriteLine($"Lens pass alone, bare      : {sphereLens}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Lens pass alone, processor time a frame (median of 12 blocks): engine {engineLensCpu.Median:F1} ms, bare {sphereLensCpu.Median:F1} ms, {engineLensCpu.Median / sphereLensCpu.Median:F3}x"));
        return engine.Median / sphere.Median;
    }

    /// <summary>The machine's 1-minute load average, where the system says it.</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
        catch (UnauthorizedAccessException)
        {
            return "?";
        }
    }

    /// <summary>23 frames of <paramref name="draw"/>, the first 3 left out: their wall times, and the processor time a frame over the block.</summary>
    private static void Block(FrameTimes wall, FrameTimes cpu, Action draw)
    {
        using var process = Process.GetCurrentProcess();
        TimeSpan before = TimeSpan.Zero;
        for (int i = 0; i < 23; i++)
        {
            if (i == 3)
            {
                process.Refresh();
                before = process.TotalProcessorTime;
            }
            long start = Stopwatch.GetTimestamp();
            draw();
            if (i >= 3)
            {
                wall.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        process.Refresh();
        cpu.Add((process.TotalProcessorTime - before).TotalMilliseconds / 20);
    }

    private static double Percentile(IEnumerable<double> values, double p)
    {
        var times = new FrameTimes();
        foreach (double v in values)
        {
            times.Add(v);
        }
        return p >= 0.95 ? times.P95 : times.Median;
    }

    /// <summary>The house and every image through the application's commands, in an engine paced to real time (the commands' time-outs count frames).</summary>
    private static Property Fetch(PropertyServiceHost service, string data)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = data, InMemorySettings = true, PaceToRealTime = true });
        var fetching = Global.Of(host.Runtime);
        fetching.Endpoints.PropertyServiceBaseUrl = service.BaseUrl;
        using var retrieval = new HeadlessRetrieval(host.Runtime);
        string url = service.BaseUrl + "properties/api/v2/" + HouseProperty.ID;
        fetching.Model.PropertyFeed.ShufflePropertyToFrontOfLists(url);
        var command = new RetrievePropertyCommand(fetching, url);
        command.Execute();
        host.RunUntil(() => command.State() is CommandState.FAILED
            || (command.State() == CommandState.COMPLETED && retrieval.DownloadManager.DownloadState != DownloadManagerState.DOWNLOADING), 60 * 600);
        return command.Property ?? throw new InvalidOperationException("The house could not be fetched: " + command.LastError);
    }

    private static long lastFrame;

    /// <summary>The time the frame clock was fed in the frame <see cref="Frame"/> ran last.</summary>
    private static double lastStepMs;

    /// <summary>The phases of the frame <see cref="Frame"/> ran last.</summary>
    private static FramePhases lastPhases;

    /// <summary>Engine time advances by the real time since the last frame, as in the window (the frame clock clamps it as it does there).</summary>
    private static double Frame(HeadlessHost host, RaylibWorldRenderer renderer)
    {
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long start = Stopwatch.GetTimestamp();
        float dt = lastFrame == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(lastFrame, start).TotalSeconds;
        lastStepMs = dt * 1000.0;
        lastFrame = start;
        host.Runtime.Input.BeginFrame();
        host.Runtime.Tick(dt);
        long ticked = Stopwatch.GetTimestamp();
        renderer.PrepareFrame(Width, Height, stereo: true);
        long prepared = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.DrawWorld(Width, Height, stereo: true);
        long world = Stopwatch.GetTimestamp();
        renderer.DrawOverlay(Width, Height, stereo: true);
        long overlay = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long end = Stopwatch.GetTimestamp();
        lastPhases = new FramePhases(
            Ms(start, end), Ms(start, ticked), Kivo.Engine.Rendering.TextureUploader.Of(host.Runtime).LastPumpMilliseconds, Ms(ticked, prepared), Ms(prepared, world), Ms(world, overlay), Ms(overlay, end),
            (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds, GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        return lastPhases.TotalMs;
    }

    /// <summary>The longest frame of a move so far, with its phases, its number in the move and what the move was doing.</summary>
    private sealed class LongestFrame
    {
        private FramePhases phases;
        private int number;
        private string during = "";

        public void Offer(int frameNumber, string moment)
        {
            if (lastPhases.TotalMs > phases.TotalMs)
            {
                phases = lastPhases;
                number = frameNumber;
                during = moment;
            }
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"frame {number} ({during}), {phases.TotalMs:F1} ms: {phases}");
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}
