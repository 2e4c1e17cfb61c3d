using Kivo.Integration.Tests.Rendering;
using Raylib_cs;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>
/// One window under a virtual display for the viewer's pixel tests, opened on first use and kept
/// for the collection (a window is opened once per process), with the thread its GL context lives on.
/// </summary>
public sealed class ViewerDisplay : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly Lazy<(VirtualDisplay Display, RenderThread Thread)> window = new(Open);

    public RenderThread Thread => window.Value.Thread;

    public void Dispose()
    {
        if (!window.IsValueCreated)
        {
            return;
        }
        (VirtualDisplay display, RenderThread thread) = window.Value;
        thread.Run(Raylib.CloseWindow);
        thread.Dispose();
        display.Dispose();
    }

    private static (VirtualDisplay, RenderThread) Open()
    {
        VirtualDisplay display = VirtualDisplay.Ensure();
        var thread = new RenderThread();
        thread.Run(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, "Kivo viewer test");
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("No window could be opened on display " + display.Name + ".");
            }
        });
        return (display, thread);
    }
}
