namespace Kivo.Engine.Platform;

/// <summary>
/// The screen the application asks for: orientation and whether the view is split into two eyes.
/// The window host reshapes its window to follow; headless hosts swap their reported width and height.
/// </summary>
public sealed class ScreenSettings
{
    private ScreenOrientation orientation = ScreenOrientation.Portrait;
    private bool stereoRendering;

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

    /// <summary>Stereo rendering of the VR view (two eyes side by side).</summary>
    public bool StereoRendering
    {
        get => stereoRendering;
        set
        {
            if (stereoRendering == value)
            {
                return;
            }
            stereoRendering = value;
            Changed?.Invoke();
        }
    }

    public event Action? Changed;
}
