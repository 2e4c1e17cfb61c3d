using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Interaction;

/// <summary>
/// On screens denser than a medium phone's, a drag must move proportionally further before
/// scrolling starts: at creation it scales the pixel drag threshold of the UI event system on its object.
/// </summary>
public sealed class DragThresholdUtil : Component
{
    public const int ACCEPTED_DPI_VALUE_FOR_MEDIUM_SIZED_SCREEN_DEVICES = 160;

    protected override void Awake()
    {
        if (SceneObject.GetComponent<UiEventSystem>() is { } events)
        {
            events.PixelDragThreshold = ScaledThreshold((int)events.PixelDragThreshold, Runtime.Input.Dpi);
        }
    }

    public static int ScaledThreshold(int threshold, float dpi) =>
        Math.Max(threshold, (int)(threshold * dpi / ACCEPTED_DPI_VALUE_FOR_MEDIUM_SIZED_SCREEN_DEVICES));
}
