using Kivo.Engine.RaylibBackend;
using Raylib_cs;

namespace Kivo.Integration.Tests.Rendering;

/// <summary>
/// The one Raylib window of the test process, with the thread its GL context lives on. Raylib
/// holds one window per process, and opening a second after closing the first (on another thread,
/// possibly on another virtual display) can bring the whole test host down; so every pixel test
/// shares this window, opened on first use and closed when the process exits.
/// </summary>
public static class SharedWindow
{
    public const int Width = 1280;
    public const int Height = 720;

    private static readonly object Gate = new();
    private static RenderThread? thread;
    // Held so the display outlives every test; never disposed (see above).
    private static VirtualDisplay? display;

    /// <summary>The render thread of the shared window, opening the window when it is not open yet.</summary>
    public static RenderThread Open()
    {
        lock (Gate)
        {
            if (thread is not null)
            {
                return thread;
            }
            var opened = VirtualDisplay.Ensure();
            var owner = new RenderThread();
            try
            {
                owner.Run(() =>
                {
                    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                    Raylib.InitWindow(Width, Height, "Kivo pixel tests");
                    if (!Raylib.IsWindowReady())
                    {
                        throw new InvalidOperationException("No window could be opened on display " + opened.Name + ".");
                    }
                });
            }
            catch
            {
                owner.Dispose();
                opened.Dispose();
                throw;
            }
            display = opened;
            thread = owner;
            return owner;
        }
    }

    /// <summary>
    /// Draws the world (and its overlay) of <paramref name="renderer"/> into the window and reads
    /// the frame back: RGBA, top row first. Call it on the window's thread.
    /// </summary>
    public static unsafe byte[] DrawAndRead(RaylibWorldRenderer renderer, bool stereo)
    {
        renderer.PrepareFrame(Width, Height, stereo);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.DrawWorld(Width, Height, stereo);
        renderer.DrawOverlay(Width, Height, stereo);
        Rlgl.DrawRenderBatchActive();
        byte* pixels = Rlgl.ReadScreenPixels(Width, Height);
        byte[] copy = new ReadOnlySpan<byte>(pixels, Width * Height * 4).ToArray();
        Raylib.MemFree(pixels);
        Raylib.EndDrawing();
        return copy;
    }
}
