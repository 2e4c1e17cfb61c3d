/*
 * Tells two flat 2D overlay canvases from one in VR world space.
 */
namespace Kivo.App.Shell;

public enum PresetCanvasType
{
    LandscapeOverlayIn2D = 0,
    PortraitOverlayIn2D = 1,
    VirtualRealityWorldSpace = 2,
}
