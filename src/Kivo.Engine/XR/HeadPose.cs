using System.Numerics;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.XR;

/// <summary>
/// Where the head looks, in the world frame: <see cref="Yaw"/> in degrees clockwise from +z
/// seen from above (90 looks along +x), <see cref="Pitch"/> in degrees, positive up. There is
/// never any roll. Desktop input turns a target that the pose follows smoothly
/// (<see cref="Advance"/>); <see cref="Set"/> (the script's "look" command) jumps at once.
/// </summary>
public sealed class HeadPose
{
    public const float MaxPitch = 89.5f;

    /// <summary>Seconds for the pose to close about two thirds of the way to its target.</summary>
    public float SmoothingTime { get; set; } = 0.06f;

    public float Yaw { get; private set; }

    public float Pitch { get; private set; }

    public float TargetYaw { get; private set; }

    public float TargetPitch { get; private set; }

    public static HeadPose Of(EngineRuntime runtime)
    {
        HeadPose? pose = runtime.Services.Find<HeadPose>();
        if (pose is null)
        {
            pose = new HeadPose();
            runtime.Services.Set(pose);
        }
        return pose;
    }

    /// <summary>The head's rotation in the world frame (engine Euler angles: pitch about x is positive down).</summary>
    public Quaternion Rotation => MathUtil.Euler(-Pitch, Yaw, 0f);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Looks at (<paramref name="yaw"/>, <paramref name="pitch"/>) now, without smoothing.</summary>
    public void Set(float yaw, float pitch)
    {
        Yaw = TargetYaw = MathUtil.WrapDegrees(yaw);
        Pitch = TargetPitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
    }

    /// <summary>Turns the target by the given degrees (yaw clockwise, pitch up); the pose follows in <see cref="Advance"/>.</summary>
    public void Turn(float deltaYaw, float deltaPitch)
    {
        // The target yaw is kept unwrapped relative to the pose so that smoothing never takes the long way round.
        TargetYaw += deltaYaw;
        TargetPitch = Math.Clamp(TargetPitch + deltaPitch, -MaxPitch, MaxPitch);
    }

    /// <summary>Moves the pose towards its target by one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Advance(float deltaSeconds)
    {
        float k = SmoothingTime <= 0f ? 1f : 1f - MathF.Exp(-Math.Max(0f, deltaSeconds) / SmoothingTime);
        float yawError = TargetYaw - Yaw;
        float pitchError = TargetPitch - Pitch;
        if (MathF.Abs(yawError) < 1e-3f && MathF.Abs(pitchError) < 1e-3f)
        {
            Yaw = MathUtil.WrapDegrees(TargetYaw);
            TargetYaw = Yaw;
            Pitch = TargetPitch;
            return;
        }
        float newYaw = Yaw + yawError * k;
        Pitch += pitchError * k;
        // Keep Yaw in [0, 360) and the target at the same offset from it.
        float wrapped = MathUtil.WrapDegrees(newYaw);
        TargetYaw += wrapped - newYaw;
        Yaw = wrapped;
    }
}
