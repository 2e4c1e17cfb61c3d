using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer.Interaction;

/// <summary>On screens denser than a medium phone's, a drag must move proportionally further before scrolling starts.</summary>
public sealed class DragThresholdUtil : Component
{
    public const int ACCEPTED_DPI_VALUE_FOR_MEDIUM_SIZED_SCREEN_DEVICES = 160;

    /// <summary>The pixel drag threshold, scaled for the screen when the component wakes.</summary>
    public int PixelDragThreshold { get; private set; } = 10;

    protected override void Awake() => PixelDragThreshold = ScaledThreshold(PixelDragThreshold, Runtime.Input.Dpi);

    public static int ScaledThreshold(int threshold, float dpi) =>
        Math.Max(threshold, (int)(threshold * dpi / ACCEPTED_DPI_VALUE_FOR_MEDIUM_SIZED_SCREEN_DEVICES));
}
