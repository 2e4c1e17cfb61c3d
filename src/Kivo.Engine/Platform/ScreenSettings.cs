namespace Kivo.Engine.Platform;

/// <summary>
/// The screen orientation the application asks for. The window host reshapes its window to follow;
/// headless hosts swap their reported width and height. Stereo is the VR device's business.
/// </summary>
public sealed class ScreenSettings
{
    private ScreenOrientation orientation = ScreenOrientation.Portrait;

    public ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            if (orientation == value)
            {
                return;
            }
            orientation = value;
            Changed?.Invoke();
        }
    }

    public event Action? Changed;
}
