using Kivo.Engine.Scenes;

namespace Kivo.Engine.XR;

/// <summary>
/// Turns its object (the camera, or the rig that holds it) with the <see cref="HeadPose"/>.
/// It applies the pose at the start of every frame, before any component updates, so the gaze
/// ray of that frame sees the head where the input left it.
/// </summary>
public sealed class HeadTracker : Component
{
    private Action? onFrame;

    protected override void OnEnable()
    {
        onFrame = Apply;
        Runtime.FrameStarted += onFrame;
        Transform.LocalRotation = HeadPose.Of(Runtime).Rotation;
    }

    protected override void OnDisable()
    {
        if (onFrame is not null)
        {
            Runtime.FrameStarted -= onFrame;
            onFrame = null;
        }
    }

    protected override void OnDestroy() => OnDisable();

    private void Apply()
    {
        if (IsDestroyed)
        {
            return;
        }
        var pose = HeadPose.Of(Runtime);
        pose.Advance(Runtime.Time.UnscaledDeltaTime);
        Transform.LocalRotation = pose.Rotation;
    }
}
