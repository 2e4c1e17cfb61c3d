using Kivo.Engine.Runtime;

namespace Kivo.Engine.Rendering;

/// <summary>
/// The world pass the window host runs each frame, registered in the runtime's services by the
/// renderer. Frame composition: <see cref="PrepareFrame"/> (uploads, off-screen passes) before
/// drawing starts; clear; <see cref="DrawWorld"/>; the screen-space canvases; <see cref="DrawOverlay"/>
/// (what must cover the canvases, e.g. the VR view's divider and close button).
/// </summary>
public interface IWorldRenderer
{
    void PrepareFrame(EngineRuntime runtime, FrameTarget target);

    void DrawWorld(EngineRuntime runtime, FrameTarget target);

    void DrawOverlay(EngineRuntime runtime, FrameTarget target);
}
