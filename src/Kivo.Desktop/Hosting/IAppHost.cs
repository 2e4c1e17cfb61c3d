using Kivo.Engine.Runtime;

namespace Kivo.Desktop.Hosting;

/// <summary>What the executable's frame loop and scripts need from a host, windowed or headless.</summary>
public interface IAppHost : IDisposable
{
    EngineRuntime Runtime { get; }

    /// <summary>True when frames are drawn, so screenshots can be taken.</summary>
    bool CanScreenshot { get; }

    /// <summary>Runs one frame; false once the host should stop (the window was closed).</summary>
    bool RunFrame();

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    void RequestScreenshot(string path);

    /// <summary>True while a requested screenshot waits for a drawn frame (none is drawn while the window turns).</summary>
    bool ScreenshotPending { get; }
}
