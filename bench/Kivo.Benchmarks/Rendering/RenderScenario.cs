/*
 * Compares frame times of the engine's renderer with a bare Raylib sphere, then measures what
 * changing the panorama costs. Run opens the window, uploads a first panorama through the engine's
 * uploader, and lets the drawing cases take turns. It then loads JPEGs in the background while VR
 * frames keep being drawn, and finally does the same work inside single frames for contrast. Frame
 * is the engine's whole frame and Timed is the stopwatch around it, so the engine figures share
 * one path. Everything that touches the graphics context happens between opening and closing the
 * window, on the calling thread.
 */
using System.Diagnostics;
using System.Numerics;
using Kivo.Benchmarks.Imaging;
using Kivo.Engine.Hosting;
using Kivo.Engine.Imaging;
using Kivo.Engine.Logging;
using Kivo.Engine.RaylibBackend;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;
using Raylib_cs;
using Camera = Kivo.Engine.Rendering.Camera;
using Material = Kivo.Engine.Rendering.Material;
using Texture = Kivo.Engine.Rendering.Texture;
using TextureWrap = Kivo.Engine.Rendering.TextureWrap;

namespace Kivo.Benchmarks.Rendering;

/// <summary>
/// Frame times of the photosphere view, in one window and one run so the figures compare:
/// a bare Raylib-cs sphere against the engine's renderer, mono and VR stereo, with an 8K
/// panorama; then the longest frames while the viewer changes panorama repeatedly (decode and
/// mip chain off the frame thread, sliced upload) against loading on the frame thread.
/// Run under a display: <c>xvfb-run -a -s "-screen 0 1600x1200x24" dotnet run -c Release --project bench/Kivo.Benchmarks -- render</c>.
/// </summary>
internal static class RenderScenario
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// One panorama takes 8192 × 4096 × 4 bytes = 128 MiB before its mip levels.
    /// </summary>
    private const int PanoWidth = 8192;
    private const int PanoHeight = 4096;

    public static void Run(string[] args)
    {
        // The first argument is the number of frames per case and the second the number of
        // panorama changes. A missing or unreadable value falls back to 300 or 6.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 300;
        int changes = args.Length > 1 && int.TryParse(args[1], out int c) ? c : 6;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Zero lifts the frame-rate cap, as otherwise the waiting would hide the cost of the
        // drawing.
        Raylib.SetTargetFPS(0);
        Raylib.InitWindow(Width, Height, "Kivo render benchmark");
        Console.WriteLine($"Renderer: {Rlgl.GetVersion()}, window {Width}x{Height}, panorama {PanoWidth}x{PanoHeight}, {frames} frames per case");

        byte[] pano = BenchmarkImages.NoisyGradientRgba(PanoWidth, PanoHeight, seed: 3);
        // Creates textures and a shader, so it has to come after InitWindow.
        var bare = new BareRaylibSphere(pano, PanoWidth, PanoHeight, Width, Height);
        string folder = Directory.CreateTempSubdirectory("kivo-render-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = folder, InMemorySettings = true, Width = Width, Height = Height });
            var renderer = RaylibWorldRenderer.Install(host.Runtime);
            var uploader = TextureUploader.Of(host.Runtime);
            var backend = (RaylibGpuBackend)uploader.Backend;
            Material photosphere = BuildScene(host);

            // The mip chain is built here, before the stopwatch starts, so the reported upload
            // time leaves it out.
            var first = Texture.FromMipChain(MipChain.Build(new DecodedImage(PanoWidth, PanoHeight, ImagePixelFormat.Rgba32, pano)), "8K");
            first.WrapU = TextureWrap.Repeat;
            TextureUpload upload = uploader.Enqueue(first);
            var sw = Stopwatch.StartNew();
            int uploadFrames = 0;
            var uploadPumps = new FrameTimes();
            // Drawing frames is what moves the upload forward, so this loop must keep calling
            // Frame or it would not end.
            while (!upload.IsDone)
            {
                Frame(host, renderer, false, 0f);
                uploadPumps.Add(uploader.LastPumpMilliseconds);
                uploadFrames++;
            }
            Console.WriteLine($"8K upload with mip levels: {uploadFrames} frames, {sw.Elapsed.TotalMilliseconds:F0} ms wall ({uploader.BytesPerFrame / 1024 / 1024} MiB a frame); upload share of a frame: {uploadPumps}");
            photosphere.ReplaceMainTexture(first);
            var xr = XRDevice.Of(host.Runtime);
            xr.ApplyViewerProfile(DeviceParamsFile.BuiltIn());

            // The cases take turns in short blocks, so that load from elsewhere on the machine falls on all of them alike.
            var cases = new (string Name, FrameTimes Times, Action<int> Draw)[]
            {
                ("bare Raylib-cs sphere, mono   ", new FrameTimes(), i => bare.DrawMono(i * 0.3f, Width, Height)),
                ("engine renderer, mono         ", new FrameTimes(), i => Frame(host, renderer, false, i * 0.3f)),
                ("bare Raylib-cs sphere, stereo ", new FrameTimes(), i => bare.DrawStereo(i * 0.3f, 0f, Width, Height)),
                ("engine renderer, VR stereo    ", new FrameTimes(), i => Frame(host, renderer, true, i * 0.3f)),
                ("engine renderer, VR x1.4 eyes ", new FrameTimes(), i => Frame(host, renderer, true, i * 0.3f)),
            };
            const int block = 20;
            // Frames are done in whole blocks, so the count rounds up: 300 gives 15 rounds, while
            // 310 gives 16 rounds and 320 frames per case.
            for (int done = 0; done < frames; done += block)
            {
                foreach (var (name, times, draw) in cases)
                {
                    // The case's name chooses its settings: "VR" turns the headset device on and
                    // "x1.4" enlarges the eyes. Renaming a case can therefore change what it
                    // measures. The bare stereo case lacks "VR" because it does not use the
                    // engine's device.
                    bool stereo = name.Contains("VR", StringComparison.Ordinal);
                    xr.LoadDeviceByName(stereo ? XRDevice.Cardboard : XRDevice.None);
                    xr.Enabled = stereo;
                    // The application's own eye setting (the start-up quality settings) against plain eyes.
                    xr.EyeTextureResolutionScale = name.Contains("x1.4", StringComparison.Ordinal) ? 1.4f : 1f;
                    // Three untimed frames absorb the cost of switching device and eye size, which
                    // would otherwise land in the block's first timing.
                    for (int i = 0; i < 3; i++)
                    {
                        draw(i);
                    }
                    for (int i = 0; i < block; i++)
                    {
                        // The frame number runs on from block to block, so the view keeps turning:
                        // the second block starts at 20 × 0.3 = 6 degrees.
                        int k = done + i;
                        times.Add(Timed(() => draw(k)));
                    }
                }
            }
            foreach (var (name, times, _) in cases)
            {
                Console.WriteLine(name + ": " + times);
            }
            // The last case left the eyes at 1.4, so the settings are put back to plain VR before
            // the panorama changes are measured.
            xr.LoadDeviceByName(XRDevice.Cardboard);
            xr.Enabled = true;
            xr.EyeTextureResolutionScale = 1f;

            string[] files = WriteJpegs(folder);
            var reserveFrames = new FrameTimes();
            uploader.Reserve(PanoWidth, PanoHeight, MipChain.LevelCountFor(PanoWidth, PanoHeight), 2);
            // Pumps by hand with no frame drawn, so each figure is the cost of one Pump call
            // alone.
            while (uploader.PendingReservedLevels > 0)
            {
                reserveFrames.Add(Timed(uploader.Pump));
            }
            Console.WriteLine($"reserving two 8K storages, a level a frame (once, on the loading screen): {reserveFrames}");
            Console.WriteLine($"panorama changes in VR ({changes}, alternating two 8K JPEGs of {new FileInfo(files[0]).Length / 1024} KiB):");
            Console.WriteLine("  VR frames just before       : " + Measure(100, i => Frame(host, renderer, true, i * 0.3f)));
            long before = Environment.WorkingSet;
            // The forced collection comes before the pause baseline is read, so its own pause is
            // not charged to the changes. At the end the order is reversed for the same reason:
            // pauses first, then the collecting heap reading.
            long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            TimeSpan pausesBefore = GC.GetTotalPauseDuration();
            var during = new FrameTimes();
            var pumps = new FrameTimes();
            var swaps = new FrameTimes();
            var perChange = new FrameTimes();
            for (int n = 0; n < changes; n++)
            {
                var change = Stopwatch.StartNew();
                // Alternating the two files means that no change asks for the file just shown. The
                // load runs as a task, and the frames drawn meanwhile show how far it disturbs
                // them.
                Task<TextureLoadResult> load = TextureLoader.LoadFileAsync(files[n % 2], ImageLimits.Photosphere, mipMaps: true, TextureWrap.Repeat);
                TextureUpload? next = null;
                int i = 0;
                // Runs through two phases: next stays null until the load completes, then the
                // queued upload is awaited. Frames are drawn in both, so the figures cover
                // decoding as well as uploading.
                while (next is null || !next.IsDone)
                {
                    if (next is null && load.IsCompleted)
                    {
                        TextureLoadResult result = load.Result;
                        // A load without a texture ends the run with the loader's message, since
                        // waiting on would loop for ever.
                        next = uploader.Enqueue(result.Texture ?? throw new InvalidOperationException(result.Message));
                    }
                    during.Add(Timed(() => Frame(host, renderer, true, i++ * 0.3f)));
                    pumps.Add(uploader.LastPumpMilliseconds);
                }
                // The swap is timed apart from the frames. One more frame follows, the first to
                // show the new panorama, and it counts towards both the frame figures and the time
                // of the change.
                swaps.Add(Timed(() => photosphere.ReplaceMainTexture(next.Texture)));
                during.Add(Timed(() => Frame(host, renderer, true, i * 0.3f)));
                perChange.Add(change.Elapsed.TotalMilliseconds);
                GCMemoryInfo gc = GC.GetGCMemoryInfo();
                Console.WriteLine($"    change {n + 1}: {change.Elapsed.TotalMilliseconds:F0} ms to resident, working set {Environment.WorkingSet / 1024 / 1024} MiB, GC committed {gc.TotalCommittedBytes / 1024 / 1024} MiB, live heap {GC.GetTotalMemory(false) / 1024 / 1024} MiB");
            }
            TimeSpan pauses = GC.GetTotalPauseDuration() - pausesBefore;
            long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
            Console.WriteLine("  frames while changing       : " + during);
            Console.WriteLine($"  GC pauses during the changes: {pauses.TotalMilliseconds:F0} ms in all; managed heap {heapBefore / 1024 / 1024} -> {heapAfter / 1024 / 1024} MiB");
            Console.WriteLine("  upload share of those frames: " + pumps);
            Console.WriteLine("  swap (old texture released): " + swaps);
            Console.WriteLine($"  request to resident         : median {perChange.Median:F0} ms, longest {perChange.Max:F0} ms");
            Console.WriteLine($"  GPU textures alive after    : {backend.LiveTextureCount} ({backend.LiveBytes / 1024 / 1024} MiB); working set {before / 1024 / 1024} -> {Environment.WorkingSet / 1024 / 1024} MiB");

            var naive = new FrameTimes();
            // At most three of these, as each blocks for a full read, decode and upload.
            for (int n = 0; n < Math.Min(changes, 3); n++)
            {
                naive.Add(Timed(() => NaiveChange(files[n % 2])));
            }
            Console.WriteLine("  frame thread decode+upload  : " + naive + "  (read, decode and GenTextureMipmaps inside one frame)");
            // Takes the panorama off the material while renderer and host are still alive to
            // handle its release.
            photosphere.ReplaceMainTexture(null);
            renderer.Dispose();
        }
        finally
        {
            // The host is disposed as the try block ends, so it goes before the window does. The
            // sphere's objects are freed next, while the context still exists, and the JPEGs go
            // with the folder.
            bare.Dispose();
            Raylib.CloseWindow();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Material BuildScene(HeadlessHost host)
    {
        // Registers a scene whose builder does nothing, so that the objects can be added by hand
        // below. The returned material is the handle through which Run swaps panoramas.
        host.Runtime.SceneRegistry.Register("Bench", _ => { });
        host.Runtime.Scenes.LoadScene("Bench");
        Scene scene = host.Runtime.Scenes.GetSceneByName("Bench")!;
        SceneObject head = scene.CreateObject("Head");
        head.AddComponent<Camera>();
        head.AddComponent<HeadTracker>();
        var material = new Material("photosphere", MaterialShader.Equirectangular);
        scene.CreateObject("Photosphere").AddComponent<PhotosphereRenderer>().Material = material;
        // A handful of markers, as a scan shows.
        var markerTexture = Texture.Solid(64, 64, 255, 255, 255, name: "marker");
        for (int m = 0; m < 6; m++)
        {
            SceneObject marker = scene.CreateObject("Marker" + m);
            // Places the markers 60 degrees apart on a circle of radius 4, slightly below eye
            // level and facing the centre: marker 1 stands at about (3.46, -0.1, 2).
            float a = m * 60f * MathF.PI / 180f;
            marker.Transform.Position = new Vector3(MathF.Sin(a) * 4f, -0.1f, MathF.Cos(a) * 4f);
            marker.Transform.LookAt(Vector3.Zero);
            SpriteRenderer sprite = marker.AddComponent<SpriteRenderer>();
            sprite.Material = new Material("navPoints");
            sprite.Sprite = new Sprite(markerTexture);
        }
        return material;
    }

    /// <summary>
    /// Sets the head pose before stepping the host, so that the step already sees this frame's yaw.
    /// PrepareFrame runs before BeginDrawing, yet its cost still counts because callers time the
    /// whole method.
    /// </summary>
    private static void Frame(HeadlessHost host, RaylibWorldRenderer renderer, bool stereo, float yaw)
    {
        HeadPose.Of(host.Runtime).Set(yaw, 0f);
        host.Step();
        renderer.PrepareFrame(Width, Height, stereo);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.DrawWorld(Width, Height, stereo);
        renderer.DrawOverlay(Width, Height, stereo);
        Raylib.EndDrawing();
    }

    /// <summary>What the viewer did before: read, decode and upload with GPU mip generation, all inside one frame.</summary>
    private static unsafe void NaiveChange(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        Image image = Raylib.LoadImageFromMemory(".jpg", bytes);
        Texture2D t = Raylib.LoadTextureFromImage(image);
        Raylib.GenTextureMipmaps(ref t);
        // The pixels in main memory are no longer needed once the texture is on the GPU. Freeing
        // them and the texture belongs to the timed work, and it keeps repeated calls from piling
        // up memory.
        Raylib.UnloadImage(image);
        Raylib.BeginDrawing();
        Raylib.DrawTexture(t, 0, 0, Color.White);
        Raylib.EndDrawing();
        Raylib.UnloadTexture(t);
    }

    private static string[] WriteJpegs(string folder)
    {
        string[] files = new string[2];
        for (int i = 0; i < 2; i++)
        {
            files[i] = Path.Join(folder, $"pano{i}.jpg");
            File.WriteAllBytes(files[i], BenchmarkImages.Jpeg(PanoWidth, PanoHeight));
        }
        return files;
    }

    /// <summary>
    /// Draws 30 untimed frames first so that one-off costs stay out of the figures, then restarts
    /// the frame numbers at 0.
    /// </summary>
    private static FrameTimes Measure(int frames, Action<int> frame)
    {
        for (int i = 0; i < 30; i++)
        {
            frame(i);
        }
        var times = new FrameTimes();
        for (int i = 0; i < frames; i++)
        {
            int k = i;
            times.Add(Timed(() => frame(k)));
        }
        return times;
    }

    /// <summary>
    /// Gives wall-clock time on the calling thread, including any wait inside EndDrawing. GPU work
    /// still queued when the action returns is not counted.
    /// </summary>
    private static double Timed(Action a)
    {
        long start = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
