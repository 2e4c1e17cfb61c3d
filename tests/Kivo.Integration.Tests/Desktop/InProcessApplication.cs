using Kivo.App.Core;
using Kivo.App.Scenes;
using Kivo.App.Tests.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>The application in this process on a headless host, made the current test's application.</summary>
public static class InProcessApplication
{
    /// <summary>
    /// Builds the global scene (view, controller, startup context) against <paramref name="deployment"/>.
    /// The host paces frames to real time unless <paramref name="realTimeSource"/> is given: then the
    /// caller paces, and the application's real time is what that source says. <paramref name="configure"/>
    /// sets up the application further before its global scene starts, as a host does.
    /// </summary>
    public static HeadlessHost Start(string dataPath, DeploymentSettings deployment, Func<double>? realTimeSource = null, Action<Global>? configure = null)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = dataPath, PaceToRealTime = realTimeSource is null, RealTimeSource = realTimeSource });
        Global app = TestApp.Use(Global.Of(host.Runtime));
        app.Settings.Deployment = deployment;
        configure?.Invoke(app);
        SceneBuilders.RegisterAll(host.Runtime.SceneRegistry);
        host.Runtime.Scenes.LoadScene(SceneBundler.Scenes.Global);
        return host;
    }
}
