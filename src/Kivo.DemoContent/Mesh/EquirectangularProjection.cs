using System.Numerics;

namespace Kivo.DemoContent.Mesh;

/// <summary>
/// Where a world point falls in a photosphere taken from <see cref="Eye"/> with heading zero, in OBJ texture
/// coordinates: u from 0 at the image's left edge (looking along -z, turning clockwise), v from 0 at the
/// image's bottom row (straight down) to 1 at its top (straight up). The photosphere renderer's rule read backwards.
/// </summary>
public readonly record struct EquirectangularProjection(Vector3 Eye)
{
    /// <summary>Horizontal distance below which a direction counts as straight up or down, where u is undefined.</summary>
    public const float POLE = 1e-4f;

    public Vector2 Uv(Vector3 point)
    {
        Vector3 d = point - Eye;
        float horizontal = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        float azimuth = MathF.Atan2(d.X, d.Z);
        float elevation = MathF.Atan2(d.Y, horizontal);
        float u = (azimuth / (2f * MathF.PI)) + 0.5f;
        return new Vector2(u - MathF.Floor(u), 0.5f + (elevation / MathF.PI));
    }

    public bool IsAtPole(Vector3 point)
    {
        Vector3 d = point - Eye;
        return MathF.Sqrt((d.X * d.X) + (d.Z * d.Z)) < POLE * MathF.Max(1f, MathF.Abs(d.Y));
    }
}
