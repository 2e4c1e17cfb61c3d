using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Scenes;
using Kivo.Engine.Hosting;
using Kivo.Engine.Runtime;

namespace Kivo.App.Tests.Core;

/// <summary>
/// A fresh application run (<see cref="AppRun"/>) over a temporary data folder: the scenes
/// registered, "00_Global" built (view, controller, startup context entered). Each run is its own
/// application; the data folder survives <see cref="Restart"/> and is deleted on dispose.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public const string DeadService = "http://127.0.0.1:9/";

    private readonly bool ownsFolder;

    private AppHarness(string dataPath, bool ownsFolder, Action<EngineRuntime>? beforeGlobalScene)
    {
        DataPath = dataPath;
        this.ownsFolder = ownsFolder;
        Run = new AppRun(dataPath, new AppRunOptions { Width = 540, Height = 960 });
        // Nothing listens here, so the start-up's metadata request fails at once and offline.
        App.Settings.Deployment = new DeploymentSettings().WithService(DeadService);
        SceneBuilders.RegisterAll(Runtime.SceneRegistry);
        beforeGlobalScene?.Invoke(Runtime);
        Runtime.Scenes.LoadScene(SceneBundler.Scenes.Global);
    }

    public string DataPath { get; }

    /// <summary>The application run: host, application, log lines and frames.</summary>
    public AppRun Run { get; }

    public HeadlessHost Host => Run.Host;

    public EngineRuntime Runtime => Run.Runtime;

    /// <summary>The application of this run.</summary>
    public Global App => Run.App;

    public GlobalController Controller => App.Controller ?? throw new InvalidOperationException("No controller registered.");

    public ContextManager Manager => Controller.ContextManager;

    public int Frame => Run.Frame;

    public static AppHarness Start(Action<EngineRuntime>? beforeGlobalScene = null) =>
        new(Path.Join(Path.GetTempPath(), "kivo-app-tests-" + Guid.NewGuid().ToString("N")), ownsFolder: true, beforeGlobalScene);

    /// <summary>Ends this run and starts a new one over the same data folder, as a relaunch does.</summary>
    public AppHarness Restart(Action<EngineRuntime>? beforeGlobalScene = null)
    {
        Run.Dispose();
        return new AppHarness(DataPath, ownsFolder, beforeGlobalScene);
    }

    public void Step(int frames = 1) => Run.Step(frames);

    /// <summary>
    /// Runs frames until the condition holds; fails the test after <paramref name="maxFrames"/> frames
    /// and, since unpaced frames can outrun work done off the main thread (files, refused
    /// connections), after at least <paramref name="minimumSeconds"/> of real time.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, string what = "condition", double minimumSeconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool held = Run.RunUntil(condition, maxFrames);
        while (!held && watch.Elapsed.TotalSeconds < minimumSeconds)
        {
            Thread.Sleep(5);
            held = Run.RunUntil(condition, 1);
        }
        Assert.True(held, $"Timed out after {maxFrames} frames and {watch.Elapsed.TotalSeconds:0.#} s waiting for {what}.");
    }

    public void Dispose()
    {
        Run.Dispose();
        if (ownsFolder && Directory.Exists(DataPath))
        {
            Directory.Delete(DataPath, recursive: true);
        }
    }
}
