using Kivo.Engine.Rendering;
using Raylib_cs;
using TextureFilter = Kivo.Engine.Rendering.TextureFilter;
using TextureWrap = Kivo.Engine.Rendering.TextureWrap;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// Textures on the GPU through rlgl: storage for every level is allocated empty (RGBA8, linear,
/// no sRGB decoding), rows arrive by sub-image updates of their own level, and sampling is set
/// once the last level is in. The CPU pixels are dropped once the texture is resident.
///
/// Allocating large storage is itself a freeze under a software GL (an 8K texture with its mip
/// levels takes 250 ms, freeing it 30-50 ms), so the storage of a released large texture is kept
/// as a spare and given to the next texture of the same shape: moving from panorama to panorama
/// reuses two storages and allocates nothing. At most <see cref="MaxSpares"/> spares are kept.
/// </summary>
public sealed unsafe class RaylibGpuBackend : IGpuTextureBackend
{

    private readonly List<GpuTexture> spares = new();

    public string Name => "raylib";

    public bool KeepsCpuPixels => false;

    public int MaxSpares { get; set; } = 1;

    /// <summary>Storage smaller than this is freed and allocated plainly (icons, sprites).</summary>
    public long SpareMinimumBytes { get; set; } = 16L * 1024 * 1024;

    public int LiveTextureCount { get; private set; }

    public long LiveBytes { get; private set; }

    public int SpareCount => spares.Count;

    public void Allocate(Texture texture)
    {
        GpuTexture gpu = TakeSpare(texture.Width, texture.Height, texture.MipLevelCount) ?? Create(texture.Width, texture.Height, texture.MipLevelCount);
        texture.BackendHandle = gpu;
        LiveTextureCount++;
        LiveBytes += texture.ByteCount;
    }

    public void Reserve(int width, int height, int mipLevels)
    {
        if (spares.Any(s => s.Width == width && s.Height == height && s.MipLevels == mipLevels))
        {
            return;
        }
        spares.Add(Create(width, height, mipLevels));
        while (spares.Count > Math.Max(1, MaxSpares))
        {
            Free(spares[0]);
            spares.RemoveAt(0);
        }
    }

    /// <summary>Frees every spare storage (leaving the photosphere view, say).</summary>
    public void TrimSpares()
    {
        foreach (GpuTexture s in spares)
        {
            Free(s);
        }
        spares.Clear();
    }

    private GpuTexture? TakeSpare(int width, int height, int mipLevels)
    {
        int i = spares.FindIndex(s => s.Width == width && s.Height == height && s.MipLevels == mipLevels);
        if (i < 0)
        {
            return null;
        }
        GpuTexture gpu = spares[i];
        spares.RemoveAt(i);
        return gpu;
    }

    private static GpuTexture Create(int width, int height, int mipLevels)
    {
        GlFunctions.Load();
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, mipLevels);
        if (id == 0)
        {
            throw new InvalidOperationException($"The GPU refused a {width}x{height} texture.");
        }
        return new GpuTexture(id, width, height, mipLevels);
    }

    private static void Free(GpuTexture gpu)
    {
        if (!gpu.Freed)
        {
            gpu.Freed = true;
            Rlgl.UnloadTexture(gpu.Id);
        }
    }

    public void UploadRows(Texture texture, int level, int firstRow, int rowCount, ReadOnlySpan<byte> rgba)
    {
        GpuTexture gpu = Handle(texture);
        TextureLevel l = texture.Levels[level];
        GlFunctions.BindTexture(gpu.Id);
        GlFunctions.PixelStore(GlFunctions.UnpackAlignment, 1);
        fixed (byte* p = rgba)
        {
            GlFunctions.TexSubImage2D(level, 0, firstRow, l.Width, rowCount, p);
        }
        GlFunctions.BindTexture(0);
    }

    public void Complete(Texture texture)
    {
        GpuTexture gpu = Handle(texture);
        GlFunctions.BindTexture(gpu.Id);
        GlFunctions.TexParameter(GlFunctions.TextureBaseLevel, 0);
        GlFunctions.TexParameter(GlFunctions.TextureMaxLevel, gpu.MipLevels - 1);
        int min = texture.Filter switch
        {
            TextureFilter.Point => GlFunctions.Nearest,
            TextureFilter.Trilinear when texture.HasMipMaps => GlFunctions.LinearMipmapLinear,
            _ => GlFunctions.Linear,
        };
        GlFunctions.TexParameter(GlFunctions.TextureMinFilter, min);
        GlFunctions.TexParameter(GlFunctions.TextureMagFilter, texture.Filter == TextureFilter.Point ? GlFunctions.Nearest : GlFunctions.Linear);
        GlFunctions.TexParameter(GlFunctions.TextureWrapS, texture.WrapU == TextureWrap.Repeat ? GlFunctions.Repeat : GlFunctions.ClampToEdge);
        GlFunctions.TexParameter(GlFunctions.TextureWrapT, texture.WrapV == TextureWrap.Repeat ? GlFunctions.Repeat : GlFunctions.ClampToEdge);
        GlFunctions.BindTexture(0);
    }

    public void Release(Texture texture)
    {
        if (texture.BackendHandle is GpuTexture gpu && !gpu.Freed)
        {
            LiveTextureCount--;
            LiveBytes -= texture.ByteCount;
            if (texture.ByteCount >= SpareMinimumBytes && MaxSpares > 0)
            {
                spares.Add(gpu);
                while (spares.Count > MaxSpares)
                {
                    Free(spares[0]);
                    spares.RemoveAt(0);
                }
            }
            else
            {
                Free(gpu);
            }
        }
        texture.BackendHandle = null;
    }

    /// <summary>The drawable GPU texture of a resident texture.</summary>
    public static bool TryGet(Texture texture, out Texture2D texture2D)
    {
        if (texture.IsResident && texture.BackendHandle is GpuTexture gpu && !gpu.Freed)
        {
            texture2D = gpu.AsTexture2D();
            return true;
        }
        texture2D = default;
        return false;
    }

    private static GpuTexture Handle(Texture texture) =>
        texture.BackendHandle as GpuTexture ?? throw new InvalidOperationException($"{texture} has no GPU storage.");
}
