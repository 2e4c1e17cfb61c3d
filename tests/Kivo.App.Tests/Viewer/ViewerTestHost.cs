using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Tests.Core;
using Kivo.App.Viewer;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Tests.Viewer;

/// <summary>
/// A headless engine with a view registry and one open scene to build viewer objects in. The
/// real clock is the frame clock, so real-time rules (telemetry, menus) advance with frames.
/// Each host is its own application.
/// </summary>
public sealed class ViewerTestHost : IDisposable
{
    private double realTime;

    public ViewerTestHost()
    {
        DataPath = Path.Join(Path.GetTempPath(), "kivo-viewer-tests-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = DataPath, Width = 1280, Height = 720, RealTimeSource = () => realTime });
        Runtime.FrameStarted += () => realTime += 1.0 / 60.0;
        TestApp.Use(App);
        Runtime.SceneRegistry.Register("viewer-test", _ => { });
        Runtime.Scenes.LoadScene("viewer-test");
        Scene = Runtime.Scenes.GetSceneByName("viewer-test")!;
        SceneObject view = Scene.CreateObject("GlobalView");
        View = view.AddComponent<GlobalView>();
    }

    public string DataPath { get; }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public Kivo.Engine.Scenes.Scene Scene { get; }

    public GlobalView View { get; }

    /// <summary>The application of this host.</summary>
    public Global App => Global.Of(Runtime);

    public Property? Property
    {
        set => App.ViewerRegistry.CurrentPropertySource = () => value;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The camera rig the global scene builds: a head-tracked camera under the camera manager.</summary>
    public Kivo.App.Interaction.CameraManager AddCameraRig()
    {
        SceneObject rig = Scene.CreateObject("CameraRig");
        rig.SetActive(false);
        SceneObject head = rig.CreateChild("Main Camera");
        head.AddComponent<Kivo.Engine.Rendering.Camera>();
        head.AddComponent<Kivo.Engine.XR.HeadTracker>();
        Kivo.App.Interaction.CameraManager cameras = rig.AddComponent<Kivo.App.Interaction.CameraManager>();
        cameras.CameraParent = rig;
        rig.SetActive(true);
        return cameras;
    }

    public void StepSeconds(float seconds) => Host.Step((int)Math.Round(seconds * 60f));

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(DataPath))
        {
            Directory.Delete(DataPath, recursive: true);
        }
    }
}
