using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Tests.Core;
using Kivo.App.Viewer;
using Kivo.Engine.Hosting;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Tests.Viewer;

/// <summary>
/// An application run (<see cref="AppRun"/>) with a view registry and one open scene to build
/// viewer objects in. The application's clock counts frames, so real-time rules (telemetry,
/// menus) advance with frames. Each host is its own application.
/// </summary>
public sealed class ViewerTestHost : IDisposable
{
    public ViewerTestHost()
    {
        DataPath = Path.Join(Path.GetTempPath(), "kivo-viewer-tests-" + Guid.NewGuid().ToString("N"));
        Run = new AppRun(DataPath, new AppRunOptions { Width = 1280, Height = 720 });
        Runtime.SceneRegistry.Register("viewer-test", _ => { });
        Runtime.Scenes.LoadScene("viewer-test");
        Scene = Runtime.Scenes.GetSceneByName("viewer-test")!;
        SceneObject view = Scene.CreateObject("GlobalView");
        View = view.AddComponent<GlobalView>();
    }

    public string DataPath { get; }

    /// <summary>The application run: host, application, log lines and frames.</summary>
    public AppRun Run { get; }

    public HeadlessHost Host => Run.Host;

    public EngineRuntime Runtime => Run.Runtime;

    public Kivo.Engine.Scenes.Scene Scene { get; }

    public GlobalView View { get; }

    /// <summary>The application of this host.</summary>
    public Global App => Run.App;

    public Property? Property
    {
        set => App.ViewerRegistry.CurrentPropertySource = () => value;
    }

    public void Step(int frames = 1) => Run.Step(frames);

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

    public void StepSeconds(float seconds) => Run.Step((int)Math.Round(seconds * 60f));

    public void Dispose()
    {
        Run.Dispose();
        if (Directory.Exists(DataPath))
        {
            Directory.Delete(DataPath, recursive: true);
        }
    }
}
