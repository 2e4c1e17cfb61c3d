using System.Numerics;
using Kivo.Engine.Physics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Interaction;

/// <summary>
/// The gaze pointer, a child of the camera: it glides onto whatever the gaze ray hits, grows with
/// distance so its apparent size stays the same, and fades when the surface is very close.
/// </summary>
public sealed class Reticle : Component
{
    public static readonly Vector3 NO_HIT_POSITION = new(0f, 0f, 7f);

    private Vector3 noHitScale = Vector3.One;

    public float MinimumAlpha { get; set; } = 0.2f;

    public float MinimumAlphaDistance { get; set; } = 0.5f;

    public float FullAlpha { get; set; } = 1f;

    public float FullAlphaDistance { get; set; } = 1.5f;

    public float LerpTime { get; set; } = 10f;

    /// <summary>The VR device's own pointer (optional).</summary>
    public Renderer? InternalReticleRenderer { get; set; }

    /// <summary>The reticle's own sprite.</summary>
    public SpriteRenderer? ExternalReticleRenderer { get; set; }

    /// <summary>The alpha the sprite was given last.</summary>
    public float CurrentAlpha { get; private set; } = 1f;

    public Camera? ParentCamera => FindParentCamera();

    protected override void Start() => noHitScale = Transform.LocalScale;

    /// <summary>Takes this frame's ray result: a hit, or null for a miss.</summary>
    public void UpdateState(RaycastHit? hit)
    {
        ExternalVisible(true);
        float distance;
        if (hit is RaycastHit h)
        {
            float t = Math.Clamp(LerpTime * Runtime.Time.DeltaTime, 0f, 1f);
            Transform.Position = Vector3.Lerp(Transform.Position, h.Point, t);
            float s = noHitScale.X * 1.2f * Transform.Position.Length() / NO_HIT_POSITION.Length();
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, new Vector3(s, s, 1f), t);
            Vector3 from = ParentCamera?.Transform.Position ?? Vector3.Zero;
            distance = Vector3.Distance(from, h.Point);
        }
        else
        {
            InternalVisible(false);
            Transform.LocalPosition = NO_HIT_POSITION;
            Transform.LocalRotation = Quaternion.Identity;
            Transform.LocalScale = noHitScale;
            distance = NO_HIT_POSITION.Length();
        }
        CurrentAlpha = AlphaAt(distance);
        if (ExternalReticleRenderer is not null)
        {
            Vector4 c = ExternalReticleRenderer.Color;
            ExternalReticleRenderer.Color = c with { W = CurrentAlpha };
        }
    }

    /// <summary>The sprite's alpha for a surface <paramref name="distance"/> away.</summary>
    public float AlphaAt(float distance)
    {
        if (distance >= FullAlphaDistance)
        {
            return FullAlpha;
        }
        float k = Math.Clamp((distance - MinimumAlphaDistance) / (FullAlphaDistance - MinimumAlphaDistance), 0f, 1f);
        return MinimumAlpha + (k * (FullAlpha - MinimumAlpha));
    }

    public void InternalVisible(bool visible)
    {
        if (InternalReticleRenderer is not null)
        {
            InternalReticleRenderer.Enabled = visible;
        }
    }

    public void ExternalVisible(bool visible)
    {
        if (ExternalReticleRenderer is not null)
        {
            ExternalReticleRenderer.Enabled = visible;
        }
    }

    private Camera? FindParentCamera()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Camera>() is { } camera)
            {
                return camera;
            }
        }
        return null;
    }
}
