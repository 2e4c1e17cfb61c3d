using System.Diagnostics;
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
using Kivo.Engine.Rendering.RaylibBackend;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Kivo.Engine.XR;
using Kivo.PropertyService;
using Raylib_cs;

namespace Kivo.Benchmarks.Viewer;

/// <summary>
/// The viewer touring the demo house: 50 changes of scan through the markers shown, each started as
/// a marker's activation starts it, in a window through the real renderer (VR stereo). Reports the
/// frame times over the whole tour (the longest frame above all), the time from each request to the
/// new photosphere fully shown (fade lifted), how many moves found their photosphere decoded ahead,
/// and resident memory before and after; once with the prefetch budget, once with none.
/// Run under a display: <c>xvfb-run -a -s "-screen 0 1600x1200x24" dotnet run -c Release --project bench/Kivo.Benchmarks -- viewer [size] [changes]</c>.
/// </summary>
internal static class ViewerTourScenario
{
    private const int Width = 1280;
    private const int Height = 720;

    public static void Run(string[] args)
    {
        int size = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 4096;
        int changes = args.Length > 1 && int.TryParse(args[1], out int c) ? c : 50;
        string root = Directory.CreateTempSubdirectory("kivo-viewer-bench-").FullName;
        try
        {
            var generate = Stopwatch.StartNew();
            DemoGenerator.Generate(new DemoOptions(Path.Combine(root, "content"), Size: size));
            Console.WriteLine($"Demo content {size}x{size / 2} generated in {generate.Elapsed.TotalSeconds:F1} s");
            PropertyServiceHost service = PropertyServiceHost.StartAsync(new PropertyServiceOptions
            {
                ContentRoot = Path.Combine(root, "content"),
                Port = 0,
                RecordsFolder = Path.Combine(root, "records"),
            }).GetAwaiter().GetResult();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTargetFPS(0);
            Raylib.InitWindow(Width, Height, "Kivo viewer benchmark");
            Console.WriteLine($"Renderer: {Rlgl.GetVersion()}, window {Width}x{Height}, VR stereo, {changes} scan changes");
            try
            {
                Tour(root, service, changes, PhotosphereTextureCache.DEFAULT_BUDGET_BYTES, "with prefetch (budget " + (PhotosphereTextureCache.DEFAULT_BUDGET_BYTES >> 20) + " MiB)");
                Tour(root, service, changes, 0, "no prefetch (budget 0)");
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

    private static void Tour(string root, PropertyServiceHost service, int changes, long budget, string label)
    {
        string data = Path.Combine(root, "data-" + budget);
        var fetching = Stopwatch.StartNew();
        Property property = Fetch(service, data);
        Console.Error.WriteLine($"  {label}: the house fetched in {fetching.Elapsed.TotalSeconds:F1} s");
        using var host = new HeadlessHost(new HeadlessHostOptions { DataPath = data, InMemorySettings = true, Width = Width, Height = Height });
        Global app = Global.Of(host.Runtime);
        app.Endpoints.PropertyServiceBaseUrl = service.BaseUrl;
        app.Endpoints.AnalyticsApiBaseUrl = service.BaseUrl;
        using RaylibWorldRenderer renderer = RaylibWorldRenderer.Install(host.Runtime);
        app.ViewerRegistry.CurrentPropertySource = () => property;

        host.Runtime.SceneRegistry.Register("ViewerBench", scene =>
        {
            Canvas canvas = scene.CreateObject("Global2DCanvas").AddComponent<Canvas>();
            scene.CreateObject("GlobalView").AddComponent<GlobalView>();
            ViewerGlobalContent.Build(scene, canvas);
            PhotospherePropertyViewerContent.Build(scene);
        });
        host.Runtime.Scenes.LoadScene("ViewerBench");
        PhotosphereManager manager = app.ViewerRegistry.PhotosphereManager!;
        manager.TextureCache!.BudgetBytes = budget;
        manager.TextureBudgetBytes = budget;
        NavigationView view = app.ViewerRegistry.NavigationView!;
        view.Setup();
        // Moves are started here, marker by marker; the gaze ray stays off so it starts none of its own.
        app.ViewerRegistry.CameraManager!.HitRaysEnabled = false;
        XRDevice xr = XRDevice.Of(host.Runtime);
        xr.LoadDeviceByName(XRDevice.Cardboard);
        xr.Enabled = true;
        xr.ApplyViewerProfile(DeviceParamsFile.BuiltIn());
        var first = Stopwatch.StartNew();
        while (manager.ShownScan is null || Transitioning())
        {
            Frame(host, renderer);
        }
        Console.Error.WriteLine($"  first photosphere shown after {first.Elapsed.TotalMilliseconds:F0} ms");
        for (int i = 0; i < 60; i++)
        {
            Frame(host, renderer);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long rssBefore = Rss();
        int gen2Before = GC.CollectionCount(2);

        TickMs = 0;
        var frames = new FrameTimes();
        int slow = 0;
        void Add(double ms)
        {
            frames.Add(ms);
            if (ms > 33.3)
            {
                slow++;
            }
        }
        var toShown = new FrameTimes();
        var random = new Random(7);
        int hits = 0;
        for (int change = 0; change < changes; change++)
        {
            Scan from = manager.CurrentScan!;
            List<NavSprite> shown = view.NavSprites.Values.Where(sp => sp.IsShown).ToList();
            NavSprite pick = shown[random.Next(shown.Count)];
            PhotosphereTextureEntry? ahead = null;
            var clock = Stopwatch.StartNew();
            pick.RequestChange();
            Scan target = manager.CurrentScan!;
            if (ReferenceEquals(target, from))
            {
                continue;
            }
            ahead = manager.TextureCache.Find(target.Photosphere!);
            if (ahead is { IsReady: true })
            {
                hits++;
            }
            int waited = 0;
            while (!ReferenceEquals(manager.ShownScan, target) || Transitioning())
            {
                Add(Frame(host, renderer));
                if (++waited % 300 == 0)
                {
                    Console.Error.WriteLine($"  move {change + 1}: still waiting after {waited} frames ({clock.Elapsed.TotalSeconds:F1} s): shown {manager.ShownScan?.Photosphere?.Id}, target {target.Photosphere?.Id} ({manager.TextureCache.Find(target.Photosphere!)?.State}), transitioning {Transitioning()}");
                }
            }
            toShown.Add(clock.Elapsed.TotalMilliseconds);
            Console.Error.WriteLine($"  move {change + 1}: {target.Photosphere?.Id} shown after {clock.Elapsed.TotalMilliseconds:F0} ms, {waited} frames");
            pick.Defocus();
            // A moment of looking around before the next move, as a viewer would.
            for (int i = 0; i < 20; i++)
            {
                Add(Frame(host, renderer));
            }
        }
        int gen2During = GC.CollectionCount(2) - gen2Before;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long rssAfter = Rss();
        Console.WriteLine($"{label}:");
        Console.WriteLine($"  frames during the tour : {frames}");
        Console.WriteLine($"  engine tick share      : {TickMs / Math.Max(1, frames.Count):F2} ms a frame on average");
        Console.WriteLine($"  request to fully shown : {toShown}");
        Console.WriteLine($"  photosphere ready at the request: {hits} of {toShown.Count} moves; cache {manager.TextureCache.Count} textures, {manager.TextureCache.TotalBytes >> 20} MiB");
        Console.WriteLine($"  resident memory        : {rssBefore >> 20} MiB before, {rssAfter >> 20} MiB after (both after a full collection); {gen2During} full collections during the tour; {slow} frames over 33 ms");
        host.Runtime.Scenes.UnloadScene("ViewerBench");
        host.Step();

        bool Transitioning() => app.ViewerRegistry.Transitioner?.IsTransitioning() ?? false;
    }

    /// <summary>The house and every image through the application's commands, in an engine paced to real time (the commands' time-outs count frames).</summary>
    private static Property Fetch(PropertyServiceHost service, string data)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DataPath = data, InMemorySettings = true, PaceToRealTime = true });
        Global fetching = Global.Of(host.Runtime);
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

    /// <summary>Engine time advances by the real time since the last frame, as in the window.</summary>
    private static double Frame(HeadlessHost host, RaylibWorldRenderer renderer)
    {
        long start = Stopwatch.GetTimestamp();
        float dt = lastFrame == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(lastFrame, start).TotalSeconds;
        lastFrame = start;
        host.Runtime.Input.BeginFrame();
        host.Runtime.Tick(dt);
        long ticked = Stopwatch.GetTimestamp();
        renderer.PrepareFrame(Width, Height, stereo: true);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.DrawWorld(Width, Height, stereo: true);
        renderer.DrawOverlay(Width, Height, stereo: true);
        Raylib.EndDrawing();
        TickMs += Stopwatch.GetElapsedTime(start, ticked).TotalMilliseconds;
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Milliseconds spent in the engine tick (the rest of a frame is drawing).</summary>
    private static double TickMs;

    private static long Rss()
    {
        using Process self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
