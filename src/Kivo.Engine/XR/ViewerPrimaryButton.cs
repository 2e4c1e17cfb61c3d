/*
 * Numbers the trigger kinds explicitly; None is the enum's default value.
 */
namespace Kivo.Engine.XR;

/// <summary>The viewer's trigger.</summary>
public enum ViewerPrimaryButton
{
    None = 0,
    Magnet = 1,
    Touch = 2,
    IndirectTouch = 3,
}
