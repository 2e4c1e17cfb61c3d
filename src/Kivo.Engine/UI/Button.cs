using System.Drawing;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// A tappable rectangle: a tap that begins and ends on it, without becoming a drag, calls
/// <see cref="OnClick"/>. While pressed, <see cref="TargetGraphic"/> is tinted darker.
/// </summary>
public sealed class Button : Component
{
    private Color? restColor;

    public event Action? OnClick;

    public bool Interactable { get; set; } = true;

    /// <summary>The image that shows the press; none leaves the look alone.</summary>
    public Image? TargetGraphic { get; set; }

    /// <summary>Multiplies the target's colour while pressed.</summary>
    public float PressedDarkening { get; set; } = 0.82f;

    public bool IsPressed { get; private set; }

    /// <summary>Forgets every click handler.</summary>
    public void RemoveAllListeners() => OnClick = null;

    /// <summary>Calls the click handlers as a tap would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick?.Invoke();
        }
    }

    internal void SetPressed(bool pressed)
    {
        if (pressed == IsPressed)
        {
            return;
        }
        IsPressed = pressed;
        if (TargetGraphic is not { } image || Component.IsNull(image))
        {
            return;
        }
        if (pressed)
        {
            restColor = image.Color;
            Color c = image.Color;
            image.Color = Color.FromArgb(c.A, (int)(c.R * PressedDarkening), (int)(c.G * PressedDarkening), (int)(c.B * PressedDarkening));
        }
        else if (restColor is { } rest)
        {
            image.Color = rest;
            restColor = null;
        }
    }

    protected override void OnDisable() => SetPressed(false);
}
