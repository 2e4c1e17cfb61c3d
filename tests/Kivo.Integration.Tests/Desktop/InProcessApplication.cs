using Kivo.App.Core;
using Kivo.App.Scenes;
using Kivo.App.Tests.Core;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>The whole application in this process as the kivo executable runs it headless: a paced <see cref="AppRun"/>.</summary>
public static class InProcessApplication
{
    /// <summary>
    /// Builds the global scene (view, controller, startup context) against <paramref name="deployment"/>,
    /// in a run paced to real time (it meets the real service). <paramref name="configure"/> sets up
    /// the application further before its global scene starts, as a host does.
    /// </summary>
    public static AppRun Start(string dataPath, DeploymentSettings deployment, Action<Global>? configure = null)
    {
        var run = new AppRun(dataPath, new AppRunOptions { Paced = true });
        run.App.Settings.Deployment = deployment;
        configure?.Invoke(run.App);
        SceneBuilders.RegisterAll(run.Runtime.SceneRegistry);
        run.Runtime.Scenes.LoadScene(SceneBundler.Scenes.Global);
        return run;
    }
}
