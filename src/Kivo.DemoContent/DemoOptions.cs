namespace Kivo.DemoContent;

/// <summary>What to generate: where, the photosphere width (height is half of it) and the seed.</summary>
public sealed record DemoOptions(string OutputDirectory, int Size = 4096, int Seed = 1)
{
    /// <summary>Bytes of photosphere pixels held at once by default; 8K spheres are 134 MB each.</summary>
    public const long DEFAULT_PIXEL_BUDGET_BYTES = 1_100_000_000;

    /// <summary>Bytes of photosphere pixels rendered at once: fewer renders side by side hold less memory.</summary>
    public long PixelBudgetBytes { get; init; } = DEFAULT_PIXEL_BUDGET_BYTES;
}
