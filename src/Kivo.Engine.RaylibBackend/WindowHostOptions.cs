using Kivo.Engine.Logging;
using Kivo.Engine.Platform;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.RaylibBackend;

public sealed class WindowHostOptions
{
    /// <summary>The persistent data folder; required.</summary>
    public required string DataPath { get; init; }

    public string Title { get; init; } = "Kivo";

    /// <summary>The window's width in portrait (the phone's screen); landscape swaps the sides.</summary>
    public int PortraitWidth { get; init; } = 540;

    public int PortraitHeight { get; init; } = 960;

    /// <summary>The runtime's log; a log of its own when not given.</summary>
    public EngineLog? Log { get; init; }

    /// <summary>The runtime's clock (<see cref="Runtime.EngineRuntime.Clock"/>); real time when not given.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Seconds since start; defaults to the clock's.</summary>
    public Func<double>? RealTimeSource { get; init; }

    /// <summary>Frame time when set (deterministic runs); otherwise the real time between frames.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>The screen's dots per inch as the application sees it.</summary>
    public float Dpi { get; init; } = 160f;

    /// <summary>The window's size in pixels for an orientation.</summary>
    public (int Width, int Height) SizeFor(ScreenOrientation orientation) =>
        orientation == ScreenOrientation.Portrait ? (PortraitWidth, PortraitHeight) : (PortraitHeight, PortraitWidth);
}
