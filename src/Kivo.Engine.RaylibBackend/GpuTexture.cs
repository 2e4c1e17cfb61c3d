using Kivo.Engine.Rendering;

namespace Kivo.Engine.RaylibBackend;

/// <summary>The GPU side of a <see cref="Texture"/>: one OpenGL texture name, freed once by the backend.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(uint id, int width, int height, int mipLevels)
    {
        Id = id;
        Width = width;
        Height = height;
        MipLevels = mipLevels;
    }

    public uint Id { get; }

    public int Width { get; }

    public int Height { get; }

    public int MipLevels { get; }

    public bool Freed { get; set; }

    public Raylib_cs.Texture2D AsTexture2D() => new()
    {
        Id = Id,
        Width = Width,
        Height = Height,
        Mipmaps = MipLevels,
        Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
    };
}
