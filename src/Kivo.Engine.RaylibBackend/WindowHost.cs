using System.Numerics;
using Kivo.Engine.Input;
using Kivo.Engine.Platform;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;
using Kivo.Engine.UI;
using Kivo.Engine.XR;
using Raylib_cs;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// Runs the engine in a window that stands for the phone's screen: portrait by default, reshaped to
/// landscape when the application asks for it (landscape 2D and the VR view). Each frame it pumps
/// input (left click = tap, Escape = back key, losing focus or being minimised = focus lost),
/// ticks the runtime, then draws: clear, the world (<see cref="IWorldRenderer"/>), the screen-space
/// canvases (not in the stereo VR view), the renderer's overlay. The window opens on the first
/// frame, so the quality the application asked for at start-up (multisampling, vertical sync) is
/// applied when it is created. This class and its Raylib helpers are the only place the window and
/// input are touched.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static readonly (KeyboardKey Key, string Name)[] NamedKeys = BuildNamedKeys();

    private readonly WindowHostOptions options;
    private RaylibFontCache? fonts;
    private RaylibUiPainter? painter;
    private bool windowOpen;
    private bool disposed;
    private bool closeRequested;
    private bool wasFocused;
    private bool reportedUnfocused;
    private bool pointerDown;
    private Vector2 lastPointer;
    private ScreenOrientation windowOrientation;
    private int reshapeFramesLeft;
    private string? screenshotPath;
    private DesktopHeadInput? headInput;
    private bool turningHead;

    public WindowHost(WindowHostOptions options)
    {
        this.options = options;
        Runtime = new EngineRuntime(new AppFolders(options.DataPath), options.RealTimeSource, log: options.Log, clock: options.Clock);
        (int w, int h) = options.SizeFor(Runtime.Screen.Orientation);
        Runtime.Input.ScreenWidth = w;
        Runtime.Input.ScreenHeight = h;
        Runtime.Input.Dpi = options.Dpi;
        windowOrientation = Runtime.Screen.Orientation;
        // The world pass (photosphere, markers, world canvases, stereo) and GPU textures for the UI.
        RaylibWorldRenderer.Install(Runtime);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>True once the user closed the window (its close button) or the application asked to quit.</summary>
    public bool ShouldClose => closeRequested || Runtime.QuitRequested;

    /// <summary>The last screenshot's outcome: null before any, else the error text (empty on success).</summary>
    public string? LastScreenshotError { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => screenshotPath = Path.GetFullPath(path);

    /// <summary>Runs one frame (opening the window on the first). False once the window should close.</summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!windowOpen)
        {
            OpenWindow();
        }
        if (Raylib.WindowShouldClose())
        {
            closeRequested = true;
        }
        if (ShouldClose)
        {
            return false;
        }
        FollowOrientation();
        // One frame time for the frame clock and for turning the head, fixed when the options fix it.
        float dt = options.FixedFrameTime ?? Raylib.GetFrameTime();
        PumpInput(dt);
        Runtime.Tick(dt);
        Draw();
        return !ShouldClose;
    }

    /// <summary>What Raylib reports on its own: warnings and errors.</summary>
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLevel);
        ConfigFlags flags = 0;
        if (Runtime.Quality.AntiAliasing > 1)
        {
            // Raylib offers one multisampling level; any request above one sample gets it.
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (Runtime.Quality.VSyncCount > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        (int w, int h) = options.SizeFor(Runtime.Screen.Orientation);
        Raylib.InitWindow(w, h, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("The window could not be opened (is there a display? DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
        }
        windowOpen = true;
        windowOrientation = Runtime.Screen.Orientation;
        // Escape is the back key, not a way out; the window's close button ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, Runtime.Quality.TargetFrameRate));
        fonts = new RaylibFontCache();
        painter = new RaylibUiPainter(fonts, Runtime);
        Runtime.Services.Set<IClipboard>(new RaylibClipboard());
        Runtime.Input.ScreenWidth = Raylib.GetScreenWidth();
        Runtime.Input.ScreenHeight = Raylib.GetScreenHeight();
        Runtime.Log.Info($"Window open: {Runtime.Input.ScreenWidth}x{Runtime.Input.ScreenHeight}.");
    }

    private void FollowOrientation()
    {
        if (Runtime.Screen.Orientation != windowOrientation)
        {
            windowOrientation = Runtime.Screen.Orientation;
            (int w, int h) = options.SizeFor(windowOrientation);
            Raylib.SetWindowSize(w, h);
            reshapeFramesLeft = MaxReshapeFrames;
            Runtime.Log.Info($"Window reshaped to {windowOrientation}: {w}x{h}.");
        }
        Runtime.Input.ScreenWidth = Raylib.GetScreenWidth();
        Runtime.Input.ScreenHeight = Raylib.GetScreenHeight();
    }

    private void PumpInput(float deltaSeconds)
    {
        var touches = new List<Touch>(2);
        Vector2 pointer = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed)
        {
            touches.Add(new Touch(0, pointer, Vector2.Zero, TouchPhase.Began));
            pointerDown = true;
            if (released)
            {
                // A click quicker than a frame is still a whole tap.
                touches.Add(new Touch(0, pointer, Vector2.Zero, TouchPhase.Ended));
                pointerDown = false;
            }
        }
        else if (pointerDown && (released || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            touches.Add(new Touch(0, pointer, pointer - lastPointer, TouchPhase.Ended));
            pointerDown = false;
        }
        else if (pointerDown)
        {
            Vector2 delta = pointer - lastPointer;
            touches.Add(new Touch(0, pointer, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        TurnHead(pointer - lastPointer, deltaSeconds);
        lastPointer = pointer;
        Runtime.Input.PointerPosition = pointer;

        var keys = new List<string>();
        foreach ((KeyboardKey key, string name) in NamedKeys)
        {
            if (Raylib.IsKeyPressed(key))
            {
                keys.Add(name);
            }
        }
        Runtime.Input.BeginFrame(touches, keys, Raylib.GetMouseWheelMove());
        ReportFocus();
    }

    /// <summary>
    /// The head follows a drag with the right button anywhere, a drag with the left button in the VR
    /// view (a click there is still a tap), and the arrow keys.
    /// </summary>
    private void TurnHead(Vector2 mouseDelta, float deltaSeconds)
    {
        headInput ??= new DesktopHeadInput(HeadPose.Of(Runtime));
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        bool leftInVr = pointerDown && XRDevice.Of(Runtime).IsStereo;
        bool dragging = right || leftInVr;
        // The first frame of a drag has no movement to apply yet.
        Vector2 delta = dragging && turningHead ? mouseDelta : Vector2.Zero;
        turningHead = dragging;
        var keys = new Vector2(
            (Raylib.IsKeyDown(KeyboardKey.Right) ? 1f : 0f) - (Raylib.IsKeyDown(KeyboardKey.Left) ? 1f : 0f),
            (Raylib.IsKeyDown(KeyboardKey.Up) ? 1f : 0f) - (Raylib.IsKeyDown(KeyboardKey.Down) ? 1f : 0f));
        headInput.Apply(deltaSeconds, delta, dragging, mouseLook: false, keys);
    }

    /// <summary>
    /// Focus is lost when the window loses focus after having had it, or is minimised. A window that
    /// never got focus (a virtual display without a window manager) does not count as unfocused.
    /// </summary>
    private void ReportFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        bool minimised = Raylib.IsWindowMinimized();
        wasFocused |= focused;
        bool lost = minimised || (wasFocused && !focused);
        if (lost != reportedUnfocused)
        {
            reportedUnfocused = lost;
            Runtime.SetFocus(!lost);
        }
    }

    /// <summary>Frames drawn no later than this after a reshape, whether or not the window has taken its new shape (a window manager may refuse it).</summary>
    private const int MaxReshapeFrames = 30;

    /// <summary>
    /// Raylib takes a new window size at once but sets its viewport and projection, and the size
    /// it restores after drawing into a texture, only when the window system reports the resize:
    /// a frame drawn in between lands in the old shape's viewport (a portrait-sized corner of the
    /// landscape window). Such frames are not drawn; the window's events are read in their place.
    /// </summary>
    private bool AwaitingReshape()
    {
        if (reshapeFramesLeft == 0)
        {
            return false;
        }
        (int w, int h) = options.SizeFor(windowOrientation);
        if ((Raylib.GetRenderWidth() > Raylib.GetRenderHeight()) == (w > h))
        {
            reshapeFramesLeft = 0;
            return false;
        }
        reshapeFramesLeft--;
        Raylib.PollInputEvents();
        return true;
    }

    private void Draw()
    {
        if (AwaitingReshape())
        {
            return;
        }
        var target = new FrameTarget(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), XRDevice.Of(Runtime).IsStereo);
        IWorldRenderer? world = Runtime.Services.Find<IWorldRenderer>();
        world?.PrepareFrame(Runtime, target);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 20, 24, 255));
        world?.DrawWorld(Runtime, target);
        // As on the phone, screen-space canvases are not shown through the headset: the VR view
        // carries its interface on world-space canvases, which the world pass draws.
        if (!target.Stereo)
        {
            UiRenderer.DrawScreenCanvases(Runtime, painter!);
        }
        world?.DrawOverlay(Runtime, target);
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    private void SaveScreenshot(string path)
    {
        // Everything queued so far must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            bool saved = Raylib.ExportImage(image, path);
            LastScreenshotError = saved ? "" : "Raylib could not write " + path;
            if (saved)
            {
                Runtime.Log.Info("Screenshot saved: " + path);
            }
            else
            {
                Runtime.Log.Error("Screenshot not saved: " + LastScreenshotError);
            }
        }
        catch (IOException ex)
        {
            LastScreenshotError = ex.Message;
            Runtime.Log.Error("Screenshot not saved: " + ex.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static (KeyboardKey, string)[] BuildNamedKeys()
    {
        var keys = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, KeyNames.Back),
            (KeyboardKey.Left, "left"),
            (KeyboardKey.Right, "right"),
            (KeyboardKey.Up, "up"),
            (KeyboardKey.Down, "down"),
            (KeyboardKey.Space, "space"),
            (KeyboardKey.Enter, "enter"),
            (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Backspace, "backspace"),
            // The headset's close button, as the VR view's "X" is.
            (KeyboardKey.Backspace, KeyNames.HeadsetClose),
        };
        for (KeyboardKey k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            keys.Add((k, ((char)('a' + (k - KeyboardKey.A))).ToString()));
        }
        for (KeyboardKey k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++)
        {
            keys.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        }
        for (KeyboardKey k = KeyboardKey.F1; k <= KeyboardKey.F12; k++)
        {
            keys.Add((k, "f" + (1 + (k - KeyboardKey.F1))));
        }
        return keys.ToArray();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Runtime.Shutdown();
        if (windowOpen)
        {
            // GPU resources go while their context still exists.
            (Runtime.Services.Find<IWorldRenderer>() as IDisposable)?.Dispose();
            painter?.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
