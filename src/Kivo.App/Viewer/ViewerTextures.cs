using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer;

/// <summary>The small pictures the viewer draws (marker discs and rings, the reticle), made in code and owned by the scene that uses them.</summary>
public sealed class ViewerTextures : Component
{
    private readonly List<Texture> owned = [];

    /// <summary>A white disc on transparent, antialiased, <paramref name="size"/> pixels across.</summary>
    public Texture Disc(int size, string name) => Own(Circle(size, 0f, 1f, name));

    /// <summary>A white ring whose inner edge is at <paramref name="innerFraction"/> of the radius.</summary>
    public Texture Ring(int size, float innerFraction, string name) => Own(Circle(size, innerFraction, 1f, name));

    /// <summary>A white ring edged inside and out by a dark outline <paramref name="outlineFraction"/> of the radius wide, so it shows on light and dark walls alike.</summary>
    public Texture OutlinedRing(int size, float innerFraction, float outlineFraction, string name)
    {
        byte[] px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x + 0.5f - r) * (x + 0.5f - r)) + ((y + 0.5f - r) * (y + 0.5f - r))) / r;
                float edge = 1f / r;
                float outer = Math.Clamp((1f - d) / edge, 0f, 1f) * Math.Clamp((d - (innerFraction - outlineFraction)) / edge, 0f, 1f);
                bool core = d > innerFraction && d < 1f - outlineFraction;
                int o = ((y * size) + x) * 4;
                byte ink = core ? (byte)255 : (byte)16;
                px[o] = ink;
                px[o + 1] = ink;
                px[o + 2] = ink;
                px[o + 3] = (byte)(outer * 255f);
            }
        }
        return Own(new Texture(size, size, px, name));
    }

    /// <summary>A white arrowhead pointing down on transparent, with a dark outline so it reads on light and dark walls.</summary>
    public Texture Arrow(int size, string name)
    {
        byte[] px = new byte[size * size * 4];
        float outline = size * 0.06f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // A triangle with its base along the top and its apex at the bottom centre.
                float u = (x + 0.5f) / size;
                float v = (y + 0.5f) / size;
                float halfWidth = 0.5f * (1f - v);
                float inside = Math.Min(halfWidth - MathF.Abs(u - 0.5f), Math.Min(v - 0.1f, 0.95f - v)) * size;
                int o = ((y * size) + x) * 4;
                byte ink = inside > outline ? (byte)255 : (byte)20;
                px[o] = ink;
                px[o + 1] = ink;
                px[o + 2] = ink;
                px[o + 3] = (byte)(Math.Clamp(inside + 1f, 0f, 1f) * 255f);
            }
        }
        return Own(new Texture(size, size, px, name));
    }

    protected override void OnDestroy()
    {
        foreach (Texture t in owned)
        {
            t.Dispose();
        }
        owned.Clear();
    }

    private Texture Own(Texture t)
    {
        owned.Add(t);
        return t;
    }

    private static Texture Circle(int size, float inner, float outer, string name)
    {
        byte[] px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x + 0.5f - r) * (x + 0.5f - r)) + ((y + 0.5f - r) * (y + 0.5f - r))) / r;
                // One pixel of antialiasing on each edge.
                float edge = 1f / r;
                float a = Math.Clamp((outer - d) / edge, 0f, 1f) * Math.Clamp((d - inner) / edge, 0f, 1f);
                if (inner <= 0f)
                {
                    a = Math.Clamp((outer - d) / edge, 0f, 1f);
                }
                int o = ((y * size) + x) * 4;
                px[o] = 255;
                px[o + 1] = 255;
                px[o + 2] = 255;
                px[o + 3] = (byte)(a * 255f);
            }
        }
        return new Texture(size, size, px, name);
    }
}
