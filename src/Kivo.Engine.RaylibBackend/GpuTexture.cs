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
        for (int level = 0; level < mipLevels; level++)
        {
            ByteCount += (long)Math.Max(1, width >> level) * Math.Max(1, height >> level) * 4;
        }
    }

    public uint Id { get; }

    public int Width { get; }

    public int Height { get; }

    public int MipLevels { get; }

    /// <summary>Bytes of all the levels' storage.</summary>
    public long ByteCount { get; }

    /// <summary>Levels whose storage exists, from level 0 on; the storage is whole when this is <see cref="MipLevels"/>.</summary>
    public int AllocatedLevels { get; set; }

    public bool IsWhole => AllocatedLevels >= MipLevels;

    /// <summary>The GL has drawn with this storage once, so its levels live in one texture (see <see cref="RaylibGpuBackend"/>).</summary>
    public bool Settled { get; set; }

    public bool Freed { get; set; }

    public bool HasShape(int width, int height, int mipLevels) => Width == width && Height == height && MipLevels == mipLevels;

    public Raylib_cs.Texture2D AsTexture2D() => new()
    {
        Id = Id,
        Width = Width,
        Height = Height,
        Mipmaps = MipLevels,
        Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
    };
}
