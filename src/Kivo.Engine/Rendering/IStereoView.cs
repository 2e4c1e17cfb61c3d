namespace Kivo.Engine.Rendering;

/// <summary>
/// The split of the view into two eyes, as the VR layer sets it up; the VR device registers itself
/// in the runtime's services as one. Cameras take their size and frustum from it while it is on.
/// </summary>
public interface IStereoView
{
    /// <summary>Each eye's texture size and frustum for a window of this size, or null when the view is not split.</summary>
    StereoFrustum? Frustum(int screenWidth, int screenHeight);
}
