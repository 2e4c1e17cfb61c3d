using System.Numerics;
using Kivo.Engine.Rendering;

namespace Kivo.App.Resources.Icons;

/// <summary>
/// The interface's icons, drawn in code: white shapes on transparent pixels (the image's colour
/// tints them), anti-aliased by sampling each pixel 4 × 4 times. Shapes are tests on the square
/// -1..1 (x right, y down). Each icon is made once and shared.
/// </summary>
public static class IconFactory
{
    public const int Size = 96;

    // Process-wide on purpose: an icon is the same pixels for every application in the process and
    // is never changed once made, so one cache (under its lock) serves them all.
    private static readonly Dictionary<string, Sprite> Made = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static Sprite HeartOutline => Get("heart-outline", p => Heart(p, 1f) && !Heart(p, 0.72f));

    public static Sprite HeartFilled => Get("heart-filled", p => Heart(p, 1f));

    public static Sprite Share => Get("share", SharePath);

    public static Sprite Menu => Get("menu", p => Bar(p, -0.55f) || Bar(p, 0f) || Bar(p, 0.55f));

    public static Sprite Close => Get("close", p => Segment(p, new(-0.62f, -0.62f), new(0.62f, 0.62f), 0.13f) || Segment(p, new(-0.62f, 0.62f), new(0.62f, -0.62f), 0.13f));

    public static Sprite NoConnection => Get("no-connection", p => (Wifi(p) && !Segment(p, new(-0.8f, -0.8f), new(0.8f, 0.8f), 0.2f)) || Segment(p, new(-0.8f, -0.8f), new(0.8f, 0.8f), 0.1f));

    public static Sprite SlowConnection => Get("slow-connection", Wifi);

    public static Sprite Pin => Get("pin", p => (Circle(p, new(0f, -0.25f), 0.55f) && !Circle(p, new(0f, -0.25f), 0.22f)) || Triangle(p, new(-0.48f, 0f), new(0.48f, 0f), new(0f, 0.9f)));

    /// <summary>A filled disc: for loading dots and the menu's backdrop corners.</summary>
    public static Sprite Dot => Get("dot", p => p.LengthSquared() <= 0.9f);

    private static Sprite Get(string name, Func<Vector2, bool> inside)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out Sprite? sprite) || sprite.Texture.IsDisposed)
            {
                sprite = new Sprite(Draw(name, inside)) { Name = name };
                Made[name] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>Rasterises a shape into a white, alpha-covered texture.</summary>
    public static Texture Draw(string name, Func<Vector2, bool> inside, int size = Size)
    {
        byte[] rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2(((x + ((sx + 0.5f) / 4f)) / size * 2f) - 1f, ((y + ((sy + 0.5f) / 4f)) / size * 2f) - 1f);
                        if (inside(p))
                        {
                            hits++;
                        }
                    }
                }
                int i = ((y * size) + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = 255;
                rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(hits * 255 / 16);
            }
        }
        return new Texture(size, size, rgba, "icon-" + name);
    }

    /// <summary>The classic heart curve, (x² + y² − 1)³ ≤ x² y³, scaled to fill the square.</summary>
    private static bool Heart(Vector2 p, float scale)
    {
        float x = p.X / (0.78f * scale);
        float y = -(p.Y + 0.08f) / (0.78f * scale);
        float a = (x * x) + (y * y) - 1f;
        return (a * a * a) - (x * x * y * y * y) <= 0f;
    }

    private static bool SharePath(Vector2 p)
    {
        var a = new Vector2(0.52f, -0.58f);
        var b = new Vector2(-0.52f, 0f);
        var c = new Vector2(0.52f, 0.58f);
        return Circle(p, a, 0.24f) || Circle(p, b, 0.24f) || Circle(p, c, 0.24f) || Segment(p, a, b, 0.08f) || Segment(p, b, c, 0.08f);
    }

    private static bool Wifi(Vector2 p)
    {
        var centre = new Vector2(0f, 0.62f);
        float r = Vector2.Distance(p, centre);
        bool inWedge = p.Y < centre.Y - 0.05f && MathF.Abs(p.X) < (centre.Y - p.Y) * 1.05f;
        return Circle(p, centre, 0.15f)
            || (inWedge && ((r > 0.42f && r < 0.6f) || (r > 0.82f && r < 1.0f) || (r > 1.22f && r < 1.4f)));
    }

    private static bool Bar(Vector2 p, float y) => MathF.Abs(p.Y - y) < 0.1f && MathF.Abs(p.X) < 0.72f
        || Circle(p, new(-0.72f, y), 0.1f) || Circle(p, new(0.72f, y), 0.1f);

    private static bool Circle(Vector2 p, Vector2 centre, float radius) => Vector2.DistanceSquared(p, centre) <= radius * radius;

    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + (ab * t)) <= halfWidth * halfWidth;
    }

    private static bool Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p1, Vector2 p2, Vector2 p3) => ((p1.X - p3.X) * (p2.Y - p3.Y)) - ((p2.X - p3.X) * (p1.Y - p3.Y));
        float d1 = Side(p, a, b);
        float d2 = Side(p, b, c);
        float d3 = Side(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
