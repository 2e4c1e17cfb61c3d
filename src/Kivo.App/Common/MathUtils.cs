using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.App.Common;

/// <summary>Geometry helpers of the viewer; angles in degrees.</summary>
public static class MathUtils
{
    /// <summary>The heading, in (-180, 180], of the horizontal difference rotation1 − rotation2 (0 along +z, 90 along +x).</summary>
    public static float AngleDifferenceXZ(Vector3 rotation1, Vector3 rotation2)
    {
        float dx = rotation1.X - rotation2.X;
        float dz = rotation1.Z - rotation2.Z;
        float angle = MathF.Atan(dx / dz) * (180f / 3.1415927f);
        if (dz < 0f)
        {
            angle += dx >= 0f ? 180f : -180f;
        }
        return angle;
    }

    /// <summary>The unsigned angle between two world positions flattened to the floor, seen from the viewer at the origin.</summary>
    public static float AngleBetweenNavPointsViaOrigin(Vector3 a, Vector3 b) =>
        MathUtil.Angle(a with { Y = 0f }, b with { Y = 0f });

    public static float AbsoluteAngleBetweenDirections(Vector3 a, Vector3 b) => MathF.Abs(MathUtil.Angle(a, b));

    public static Vector2 Delta(Vector2 point1, Vector2 point2) => point2 - point1;

    public static Vector3 Delta(Vector3 point1, Vector3 point2) => point2 - point1;

    public static Vector3 ClampToMinimumLength(Vector3 vector, float minimumLength) =>
        vector.Length() < minimumLength ? Normalized(vector) * minimumLength : vector;

    public static Vector3 ClampToMaximumLength(Vector3 vector, float maximumLength) =>
        vector.Length() > maximumLength ? Normalized(vector) * maximumLength : vector;

    /// <summary>The vector with its length brought into [minimum, maximum]; the minimum is tested first.</summary>
    public static Vector3 ClampBetween(Vector3 vector, float minimumLength, float maximumLength)
    {
        float length = vector.Length();
        if (length < minimumLength)
        {
            return Normalized(vector) * minimumLength;
        }
        if (length > maximumLength)
        {
            return Normalized(vector) * maximumLength;
        }
        return vector;
    }

    /// <summary>One step of wrapping towards [-180, 180].</summary>
    public static void ClampTo180(ref float input)
    {
        if (input < -180f)
        {
            input += 360f;
        }
        else if (input > 180f)
        {
            input -= 360f;
        }
    }

    public static Vector3 MidpointBetweenVectors(Vector3 origin, Vector3 target) => (origin + target) * 0.5f;

    /// <summary>The unit vector along <paramref name="vector"/>; the zero vector stays zero.</summary>
    public static Vector3 Normalized(Vector3 vector)
    {
        float length = vector.Length();
        return length > 1e-5f ? vector / length : Vector3.Zero;
    }
}
