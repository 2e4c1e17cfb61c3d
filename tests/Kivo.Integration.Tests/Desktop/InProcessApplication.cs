using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.App.Scenes;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>The application in this process on a paced headless host, with the statics it shares reset first.</summary>
public static class InProcessApplication
{
    public static void ResetStatics()
    {
        Global.Reset();
        ErrorHandler.Reset();
        ApplicationSettings.Reset();
        RetrievalServices.Reset();
        Logger.OutputLogPath = null;
        ErrorHandler.ErrorLogPath = null;
    }

    /// <summary>Builds the global scene (view, controller, startup context) against <paramref name="deployment"/>.</summary>
    public static HeadlessHost Start(string dataPath, DeploymentSettings deployment)
    {
        ResetStatics();
        ApplicationSettings.Deployment = deployment;
        var host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = dataPath, PaceToRealTime = true });
        SceneBuilders.RegisterAll(host.Runtime.SceneRegistry);
        host.Runtime.Scenes.LoadScene(SceneBundler.Scenes.Global);
        return host;
    }
}
