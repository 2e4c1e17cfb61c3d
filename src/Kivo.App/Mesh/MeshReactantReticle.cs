using System.Numerics;
using Kivo.Engine.Physics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Mesh;

/// <summary>
/// The mesh viewer's gaze pointer: it hangs 7 units ahead of the camera, glides onto what the gaze ray hits,
/// lies along the surface there, keeps its apparent size as it moves away, and fades on surfaces very close
/// to the eye. It follows the camera by itself (it need not be the camera's child, which lives in another scene).
/// </summary>
public sealed class MeshReactantReticle : Component
{
    public static readonly Vector3 NO_HIT_POSITION = new(0f, 0f, 7f);

    private Vector3 noHitScale = Vector3.One;

    public Camera? ParentCamera { get; set; }

    /// <summary>The VR device's own pointer (optional).</summary>
    public Renderer? InternalReticle { get; set; }

    public SpriteRenderer? ExternalReticleRenderer { get; set; }

    public float LerpTime { get; set; } = 10f;

    public float MinimumAlphaDistance { get; set; } = 0.5f;

    public float FullAlphaDistance { get; set; } = 1.5f;

    public float MinimumAlpha { get; set; } = 0.1f;

    public float MaxAlpha { get; set; } = 1f;

    public float CurrentAlpha { get; private set; } = 1f;

    protected override void Start() => noHitScale = Transform.LocalScale;

    /// <summary>Takes this frame's ray result: a hit, or null for a miss.</summary>
    public void UpdateState(RaycastHit? hit)
    {
        if (ExternalReticleRenderer is not null)
        {
            ExternalReticleRenderer.Enabled = true;
        }
        Vector3 eye = ParentCamera?.Transform.Position ?? Vector3.Zero;
        Quaternion head = ParentCamera?.Transform.Rotation ?? Quaternion.Identity;
        if (hit is RaycastHit h)
        {
            float t = Math.Clamp(LerpTime * Runtime.Time.DeltaTime, 0f, 1f);
            Transform.Position = Vector3.Lerp(Transform.Position, h.Point, t);
            // Sized by its distance from the camera: the camera moves through the model, far from the origin.
            float s = noHitScale.X * 5.2f * Vector3.Distance(Transform.Position, eye) / NO_HIT_POSITION.Length();
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, new Vector3(s, s, 1f), t);
            Quaternion along = MathUtil.LookRotation(h.Normal, Transform.Up);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, along, t);
        }
        else
        {
            Transform.Position = eye + Vector3.Transform(NO_HIT_POSITION, head);
            Transform.Rotation = head;
            Transform.LocalScale = noHitScale;
        }
        float d = Vector3.Distance(eye, Transform.Position);
        CurrentAlpha = AlphaAt(d);
        if (InternalReticle is not null && d >= FullAlphaDistance)
        {
            InternalReticle.Enabled = false;
        }
        if (ExternalReticleRenderer is not null)
        {
            ExternalReticleRenderer.Color = ExternalReticleRenderer.Color with { W = CurrentAlpha };
        }
    }

    public float AlphaAt(float distance) => distance >= FullAlphaDistance
        ? MaxAlpha
        : MinimumAlpha + (Math.Clamp((distance - MinimumAlphaDistance) / (FullAlphaDistance - MinimumAlphaDistance), 0f, 1f) * (MaxAlpha - MinimumAlpha));
}
