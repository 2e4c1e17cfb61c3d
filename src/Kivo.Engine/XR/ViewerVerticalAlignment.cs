namespace Kivo.Engine.XR;

/// <summary>Where the lenses sit against the phone's screen, vertically.</summary>
public enum ViewerVerticalAlignment
{
    Bottom = 0,
    Center = 1,
    Top = 2,
}
