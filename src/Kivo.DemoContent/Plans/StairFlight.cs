namespace Kivo.DemoContent.Plans;

/// <summary>
/// A straight flight of stairs on a floor, climbing one storey over its footprint towards +z
/// (or towards -z when <see cref="ClimbsSouth"/>). The floor above has a hole over it.
/// </summary>
public sealed record StairFlight(Rect Footprint, bool ClimbsSouth, int Steps, Surface Tread)
{
    /// <summary>The steps as solid blocks standing on a floor at <paramref name="baseHeight"/>.</summary>
    public IEnumerable<Block> Blocks(float baseHeight, float rise)
    {
        float going = Footprint.Depth / Steps;
        float riser = rise / Steps;
        for (int i = 0; i < Steps; i++)
        {
            float top = baseHeight + (i + 1) * riser;
            float z0 = ClimbsSouth ? Footprint.Z0 : Footprint.Z0 + i * going;
            float z1 = ClimbsSouth ? Footprint.Z1 - i * going : Footprint.Z1;
            yield return new Block(new(Footprint.X0, top - riser, z0), new(Footprint.X1, top, z1), Tread);
        }
    }
}
