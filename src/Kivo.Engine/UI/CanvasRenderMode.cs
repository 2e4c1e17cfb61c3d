namespace Kivo.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the screen in pixels, after the world.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>A rectangle placed in the world by its object's transform; drawn by the world renderer.</summary>
    WorldSpace = 1,
}
