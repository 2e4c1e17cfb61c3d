using Kivo.DemoContent.Properties;

namespace Kivo.DemoContent.Mesh;

/// <summary>
/// What to install: the data folder whose <c>Meshes/</c> and <c>photos/</c> receive the set, the width of each
/// capture point's projected texture (its height is half of it), the seed and the demo property.
/// </summary>
public sealed record MeshSetOptions(string DataDirectory, int TextureWidth = 2048, int Seed = 1, string PropertyId = HouseProperty.ID)
{
    public const int MIN_TEXTURE_WIDTH = 256;
    public const int MAX_TEXTURE_WIDTH = 8192;

    /// <summary>How many of the capture points' pictures go into <c>photos/</c> for the older photosphere viewer.</summary>
    public int PhotoCount { get; init; } = 4;
}
