using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering.RaylibBackend;
using Kivo.Engine.Runtime;

namespace Kivo.Desktop.Hosting;

/// <summary>The phone's screen as a window (see <see cref="WindowHost"/>).</summary>
public sealed class WindowAppHost : IAppHost
{
    private readonly WindowHost host;

    public WindowAppHost(string dataPath)
    {
        host = new WindowHost(new WindowHostOptions { DataPath = dataPath });
        // The world pass (photosphere, markers, world canvases, stereo) and GPU textures for the UI.
        RaylibWorldRenderer.Install(host.Runtime);
    }

    public EngineRuntime Runtime => host.Runtime;

    public bool CanScreenshot => true;

    public bool RunFrame() => host.RunFrame();

    public void RequestScreenshot(string path) => host.RequestScreenshot(path);

    public void Dispose() => host.Dispose();
}
