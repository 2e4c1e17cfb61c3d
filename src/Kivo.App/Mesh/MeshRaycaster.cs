using Kivo.App.Interaction;
using Kivo.Engine.Physics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.App.Mesh;

/// <summary>
/// Casts the gaze ray from the camera each frame, moves the reticle onto what it hits and tells gaze targets
/// when the gaze reaches and leaves them. A hit on something that is no gaze target, or no hit at all, also
/// counts as leaving: a waypoint glanced at must not fire after the gaze has moved on.
/// </summary>
public sealed class MeshRaycaster : Component
{
    public const float MaxDistance = 20f;

    public MeshReactantReticle? Reticle { get; set; }

    public Camera? MainCamera { get; set; }

    public Ray Ray { get; private set; }

    public GazeTarget? LastWaypoint { get; private set; }

    /// <summary>The application's own gaze caster, stood down while this one runs (its reticle hidden, so one pointer shows).</summary>
    public CameraManager? Cameras { get; set; }

    protected override void OnDestroy()
    {
        if (Cameras is { IsDestroyed: false })
        {
            Cameras.HitRaysEnabled = true;
        }
    }

    protected override void Update()
    {
        if (Cameras is { IsDestroyed: false })
        {
            Cameras.HitRaysEnabled = false;
            if (Cameras.Reticle is { SceneObject.ActiveSelf: true } other)
            {
                other.SceneObject.SetActive(false);
            }
        }
        Camera? camera = MainCamera ?? RenderWorld.Of(Runtime).MainCamera;
        if (camera is null)
        {
            return;
        }
        Ray = new Ray(camera.Transform.Position, camera.Transform.Forward);
        GazeTarget? target = null;
        if (PhysicsWorld.Of(Runtime).Raycast(Ray, out RaycastHit hit, MaxDistance))
        {
            Reticle?.UpdateState(hit);
            target = hit.SceneObject.GetComponent<GazeTarget>();
        }
        else
        {
            Reticle?.UpdateState(null);
        }
        if (!ReferenceEquals(target, LastWaypoint))
        {
            LastWaypoint?.SetGazedAt(false);
        }
        target?.SetGazedAt(true);
        LastWaypoint = target;
    }
}
