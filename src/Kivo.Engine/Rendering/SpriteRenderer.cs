using System.Numerics;

namespace Kivo.Engine.Rendering;

/// <summary>
/// A sprite drawn as a flat quad in the object's local x-y plane (image right along +x, up
/// along +y), visible from both sides, <see cref="PixelsPerUnit"/> sprite pixels to a local
/// unit, placed by <see cref="Pivot"/> (0..1 of the sprite, 0.5 = centred). Its colour is the
/// material's colour times <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer()
    {
        Material = new Material("Sprite");
    }

    public Sprite? Sprite { get; set; }

    public Vector4 Color { get; set; } = Vector4.One;

    public float PixelsPerUnit { get; set; } = 100f;

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size of the quad in local units.</summary>
    public Vector2 Size => Sprite is null ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) / PixelsPerUnit;

    /// <summary>The four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        Vector2 size = Size;
        Vector2 min = -Pivot * size;
        Vector2 max = min + size;
        Matrix4x4 m = Transform.LocalToWorld;
        return new[]
        {
            Vector3.Transform(new Vector3(min.X, min.Y, 0), m),
            Vector3.Transform(new Vector3(min.X, max.Y, 0), m),
            Vector3.Transform(new Vector3(max.X, max.Y, 0), m),
            Vector3.Transform(new Vector3(max.X, min.Y, 0), m),
        };
    }
}
