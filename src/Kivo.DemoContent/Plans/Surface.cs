using System.Numerics;

namespace Kivo.DemoContent.Plans;

/// <summary>A material: its kind and one or two base colours (linear, 0..1).</summary>
public readonly record struct Surface(SurfaceKind Kind, Vector3 Colour, Vector3 Colour2)
{
    public Surface(SurfaceKind kind, Vector3 colour) : this(kind, colour, colour) { }

    public static Vector3 Rgb(int r, int g, int b) => new(Linear(r), Linear(g), Linear(b));

    private static float Linear(int c) => MathF.Pow(c / 255f, 2.2f);
}
