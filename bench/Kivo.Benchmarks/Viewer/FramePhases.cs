using System.Globalization;

namespace Kivo.Benchmarks.Viewer;

/// <summary>
/// Where one frame's time went on the frame thread: the engine tick (the texture upload at its end
/// counted apart), preparing the frame, drawing the world and the overlay, and presenting it (where
/// a software GL does most of its rasterising); beside them the garbage collector's pauses and the
/// collections of each generation within the frame.
/// </summary>
internal readonly record struct FramePhases(
    double TotalMs, double TickMs, double UploadMs, double PrepareMs, double WorldMs, double OverlayMs, double PresentMs,
    double GcPauseMs, int Gen0, int Gen1, int Gen2)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"tick {TickMs - UploadMs:F1} + upload {UploadMs:F1}, prepare {PrepareMs:F1}, world {WorldMs:F1}, overlay {OverlayMs:F1}, present {PresentMs:F1} ms; GC pause {GcPauseMs:F1} ms ({Gen0}/{Gen1}/{Gen2})");
}
