/*
 * Forwards the frame loop's and scripts' calls to one owned WindowHost, so they drive a window
 * through the same interface as a headless run.
 */
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.RaylibBackend;
using Kivo.Engine.Runtime;

namespace Kivo.Desktop.Hosting;

/// <summary>The phone's screen as a window (see <see cref="WindowHost"/>).</summary>
public sealed class WindowAppHost : IAppHost
{
    private readonly WindowHost host;

    public WindowAppHost(string dataPath)
    {
        host = new WindowHost(new WindowHostOptions { Log = ProcessLog.Shared, DataPath = dataPath });
    }

    public EngineRuntime Runtime => host.Runtime;

    public bool CanScreenshot => true;

    public bool RunFrame() => host.RunFrame();

    /// <summary>
    /// Only queues the capture: a RunFrame call must follow, or no file is written.
    /// </summary>
    public void RequestScreenshot(string path) => host.RequestScreenshot(path);

    public bool ScreenshotPending => host.ScreenshotPending;

    public void Dispose() => host.Dispose();
}
