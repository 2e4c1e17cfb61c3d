/*
 * Copies or eases the camera's rotation onto this object every frame, leaving its position alone.
 */
using System.Numerics;
using Kivo.App.Core;
using Kivo.Engine.Scenes;

namespace Kivo.App.Interaction;

/// <summary>Keeps an interface element turned with the camera, at once or eased.</summary>
public sealed class FollowCamera : Component
{
    private Global Global => Global.Of(Runtime);

    public FollowType FollowType { get; set; }

    public float LerpSpeed { get; set; } = 1f;

    protected override void Update()
    {
        CameraManager? cameras = Global.ViewerRegistry.CameraManager;
        if (cameras is null)
        {
            // Keeps the present rotation while no camera manager is registered.
            return;
        }
        Quaternion target = cameras.CameraQuaternion;
        // With LerpSpeed 1 and a 0.02 s frame, LERPED covers 2% of the remaining turn; the clamp
        // stops long frames overshooting.
        Transform.Rotation = FollowType == FollowType.FIXED
            ? target
            : Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, target, Math.Clamp(LerpSpeed * Runtime.Time.DeltaTime, 0f, 1f)));
    }
}
