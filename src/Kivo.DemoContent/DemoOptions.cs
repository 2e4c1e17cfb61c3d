namespace Kivo.DemoContent;

/// <summary>What to generate: where, the photosphere width (height is half of it) and the seed.</summary>
public sealed record DemoOptions(string OutputDirectory, int Size = 4096, int Seed = 1);
