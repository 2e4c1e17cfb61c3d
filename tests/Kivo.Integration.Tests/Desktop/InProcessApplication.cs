using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.App.Scenes;
using Kivo.Engine.Hosting;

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

    /// <summary>
    /// Builds the global scene (view, controller, startup context) against <paramref name="deployment"/>.
    /// The host paces frames to real time unless <paramref name="realTimeSource"/> is given: then the
    /// caller paces, and the application's real time is what that source says.
    /// </summary>
    public static HeadlessHost Start(string dataPath, DeploymentSettings deployment, Func<double>? realTimeSource = null)
    {
        ResetStatics();
        ApplicationSettings.Deployment = deployment;
        var host = new HeadlessHost(new HeadlessHostOptions { DataPath = dataPath, PaceToRealTime = realTimeSource is null, RealTimeSource = realTimeSource });
        SceneBuilders.RegisterAll(host.Runtime.SceneRegistry);
        host.Runtime.Scenes.LoadScene(SceneBundler.Scenes.Global);
        return host;
    }
}
