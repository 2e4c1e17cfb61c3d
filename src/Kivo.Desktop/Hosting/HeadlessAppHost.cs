using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Platform;
using Kivo.Engine.Runtime;

namespace Kivo.Desktop.Hosting;

/// <summary>
/// No window: each frame advances the frame clock by 1/60 s and frames are paced to real time, so
/// frame-clock waits and real network waits agree. The reported screen follows the orientation the
/// application asks for.
/// </summary>
public sealed class HeadlessAppHost : IAppHost
{
    private readonly HeadlessHost host;
    private readonly int portraitWidth;
    private readonly int portraitHeight;

    public HeadlessAppHost(string dataPath, int portraitWidth = 540, int portraitHeight = 960)
    {
        this.portraitWidth = portraitWidth;
        this.portraitHeight = portraitHeight;
        host = new HeadlessHost(new HeadlessHostOptions
        {
            Log = ProcessLog.Shared,
            DataPath = dataPath,
            FrameTime = 1f / 60f,
            PaceToRealTime = true,
            Width = portraitWidth,
            Height = portraitHeight,
        });
        Runtime.Screen.Changed += FollowOrientation;
    }

    public EngineRuntime Runtime => host.Runtime;

    public bool CanScreenshot => false;

    public bool RunFrame()
    {
        if (Runtime.QuitRequested)
        {
            return false;
        }
        host.Step();
        return !Runtime.QuitRequested;
    }

    public void RequestScreenshot(string path) =>
        throw new InvalidOperationException("a screenshot needs the window (run without --headless).");

    public bool ScreenshotPending => false;

    private void FollowOrientation()
    {
        bool portrait = Runtime.Screen.Orientation == ScreenOrientation.Portrait;
        Runtime.Input.ScreenWidth = portrait ? portraitWidth : portraitHeight;
        Runtime.Input.ScreenHeight = portrait ? portraitHeight : portraitWidth;
    }

    public void Dispose() => host.Dispose();
}
