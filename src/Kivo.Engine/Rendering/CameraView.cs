using System.Numerics;
using Kivo.Engine.Physics;

namespace Kivo.Engine.Rendering;

/// <summary>
/// One view of the world: a pose, a frustum given by the tangents of its four half-angles
/// (asymmetric for a stereo eye) and the pixel size of the viewport it fills. The matrices use
/// System.Numerics' row-vector convention (<c>clip = view * ProjectionMatrix</c>) in the
/// left-handed world frame; the clip space is OpenGL's (x right, y up, depth -1..1).
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Quaternion Rotation,
    float TanLeft,
    float TanRight,
    float TanDown,
    float TanUp,
    float Near,
    float Far,
    int PixelWidth,
    int PixelHeight)
{
    /// <summary>A symmetric view of <paramref name="verticalFovDegrees"/> and <paramref name="aspect"/> (width / height).</summary>
    public static CameraView Symmetric(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far, int pixelWidth, int pixelHeight)
    {
        float tanUp = MathF.Tan(verticalFovDegrees * 0.5f * MathF.PI / 180f);
        float tanSide = tanUp * aspect;
        return new CameraView(position, rotation, tanSide, tanSide, tanUp, tanUp, near, far, pixelWidth, pixelHeight);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World to view: the camera at the origin looking along +z, y up.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float w = TanLeft + TanRight;
            float h = TanDown + TanUp;
            float n = Near;
            float f = Far;
            return new Matrix4x4(
                2f / w, 0f, 0f, 0f,
                0f, 2f / h, 0f, 0f,
                (TanLeft - TanRight) / w, (TanDown - TanUp) / h, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    /// <summary>
    /// Pixels from the viewport's lower-left corner, and the depth along the view direction in
    /// world units (negative behind the camera, where x and y come out mirrored).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float depth = v.Z;
        float z = MathF.Abs(depth) < 1e-6f ? (depth < 0 ? -1e-6f : 1e-6f) : depth;
        float ndcX = (2f * v.X / z + TanLeft - TanRight) / (TanLeft + TanRight);
        float ndcY = (2f * v.Y / z + TanDown - TanUp) / (TanDown + TanUp);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, depth);
    }

    /// <summary>The world direction through a viewport point (0..1 from the lower-left corner).</summary>
    public Vector3 ViewportDirection(Vector2 viewport)
    {
        float x = -TanLeft + viewport.X * (TanLeft + TanRight);
        float y = -TanDown + viewport.Y * (TanDown + TanUp);
        return Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), Rotation));
    }

    /// <summary>The ray from the camera through a screen point (pixels from the lower-left corner).</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        new(Position, ViewportDirection(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight)));
}
