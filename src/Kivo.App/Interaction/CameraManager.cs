using System.Numerics;
using Kivo.App.Common;
using Kivo.App.Core;
using Kivo.Engine.Physics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Interaction;

/// <summary>
/// The application's camera and its gaze ray: every frame a ray straight out of the centre of the
/// view gives focus to the interactive object it hits and tells the reticle where it ends.
/// </summary>
public sealed class CameraManager : Component
{
    private Global Global => Global.Of(Runtime);

    public const float RAY_LENGTH = 40.0f;

    private Interactable? lastInteractable;

    /// <summary>Receives the ray result every frame (optional).</summary>
    public Reticle? Reticle { get; set; }

    /// <summary>Holds the camera and the head-tracking rig.</summary>
    public SceneObject? CameraParent { get; set; }

    public Camera? Camera { get; private set; }

    public bool HitRaysEnabled { get; set; } = true;

    /// <summary>The object that received focus last.</summary>
    public Interactable? LastInteractable => Component.IsNull(lastInteractable) ? null : lastInteractable;

    public Quaternion CameraQuaternion => Camera?.Transform.Rotation ?? Quaternion.Identity;

    /// <summary>The camera's rotation as engine Euler angles (x pitch, positive down; y yaw), each in [0, 360).</summary>
    public Vector3 CameraAngles
    {
        get
        {
            Vector3 e = MathUtil.ToEuler(CameraQuaternion);
            return new Vector3(MathUtil.WrapDegrees(e.X), MathUtil.WrapDegrees(e.Y), MathUtil.WrapDegrees(e.Z));
        }
    }

    public Vector3 CameraForward => Camera?.Transform.Forward ?? Vector3.UnitZ;

    protected override void Awake()
    {
        Global.ViewerRegistry.Register(this);
        FindCamera();
        HitRaysEnabled = true;
    }

    /// <summary>Finds the first camera among the camera parent's children (the scene links the parent before waking this).</summary>
    public void FindCamera()
    {
        if (CameraParent is null)
        {
            return;
        }
        Camera = CameraParent.GetComponentInChildren<Camera>();
    }

    /// <summary>Re-parents <paramref name="child"/> under the camera, keeping its local placement.</summary>
    public void Adopt(SceneObject child)
    {
        if (Camera is not null)
        {
            Camera.SceneObject.AdoptWhileMaintainingLocalTransform(child);
        }
    }

    public void ResetAspect() => Camera?.ResetAspect();

    public Vector3 WorldToScreenPoint(Vector3 world) => Camera?.WorldToScreenPoint(world) ?? Vector3.Zero;

    protected override void Update()
    {
        if (!HitRaysEnabled || Camera is null)
        {
            return;
        }
        CastGazeRay();
    }

    /// <summary>The object's enabled interactable (a marker carries its unused fill styles disabled).</summary>
    private static Interactable? EnabledInteractable(SceneObject obj)
    {
        foreach (Component component in obj.Components)
        {
            if (component is Interactable { Enabled: true } interactable)
            {
                return interactable;
            }
        }
        return null;
    }

    /// <summary>One cast of the gaze ray: focus, defocus and the reticle.</summary>
    public void CastGazeRay()
    {
        if (Camera is null)
        {
            return;
        }
        var ray = new Ray(Camera.Transform.Position, Camera.Transform.Forward);
        if (PhysicsWorld.Of(Runtime).Raycast(ray, out RaycastHit hit, RAY_LENGTH))
        {
            Interactable? target = EnabledInteractable(hit.SceneObject);
            if (target is not null)
            {
                target.Focus();
                if (!ReferenceEquals(target, LastInteractable))
                {
                    LastInteractable?.Defocus();
                    lastInteractable = target;
                }
            }
            Reticle?.UpdateState(hit);
        }
        else
        {
            LastInteractable?.Defocus();
            lastInteractable = null;
            Reticle?.UpdateState(null);
        }
    }
}
