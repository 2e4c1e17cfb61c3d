namespace Kivo.DemoContent.Plans;

/// <summary>An axis-aligned rectangle on the ground, in metres: x east, z north.</summary>
public readonly record struct Rect(float X0, float Z0, float X1, float Z1)
{
    public float Width => X1 - X0;
    public float Depth => Z1 - Z0;
    public float CentreX => (X0 + X1) * 0.5f;
    public float CentreZ => (Z0 + Z1) * 0.5f;

    public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;

    public Rect Inset(float d) => new(X0 + d, Z0 + d, X1 - d, Z1 - d);
}
