/*
 * Puts engine textures on the GPU and keeps count of the live ones. TextureUploader drives it:
 * Allocate makes storage and hangs a GpuTexture on the texture's BackendHandle, UploadRows fills
 * it slice by slice, and Complete sets sampling after the last row. The uploader then drops the
 * CPU pixels and marks the texture resident, which is when TryGet starts to hand it out. Release
 * undoes Allocate.
 */
using Raylib_cs;

namespace Kivo.Engine.Rendering.RaylibBackend;

/// <summary>
/// Textures on the GPU through rlgl: storage for every level is allocated empty (RGBA8, linear,
/// no sRGB decoding), rows arrive by sub-image updates of their own level, and sampling is set
/// once the last level is in. The CPU pixels are dropped once the texture is resident.
/// </summary>
public sealed unsafe class RaylibGpuBackend : IGpuTextureBackend
{
    public string Name => "raylib";

    public bool KeepsCpuPixels => false;

    public int LiveTextureCount { get; private set; }

    public long LiveBytes { get; private set; }

    public void Allocate(Texture texture)
    {
        GlFunctions.Load();
        uint id = Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, texture.MipLevelCount);
        if (id == 0)
        {
            // Thrown before the handle and counters are set, so a refused texture leaves nothing
            // to release; the uploader's pump catches it and gives the texture up.
            throw new InvalidOperationException($"The GPU refused a {texture.Width}x{texture.Height} texture.");
        }
        texture.BackendHandle = new GpuTexture(id, texture.Width, texture.Height, texture.MipLevelCount);
        LiveTextureCount++;
        LiveBytes += texture.ByteCount;
    }

    public void UploadRows(Texture texture, int level, int firstRow, int rowCount, ReadOnlySpan<byte> rgba)
    {
        GpuTexture gpu = Handle(texture);
        TextureLevel l = texture.Levels[level];
        GlFunctions.BindTexture(gpu.Id);
        GlFunctions.PixelStore(GlFunctions.UnpackAlignment, 1);
        // Pins the span only for the call, since GL copies client memory before returning. Two
        // rows of an 8-pixel-wide level read 64 bytes.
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
        // A chain may stop before 1x1; without this cap GL would treat it as incomplete under a
        // mipmap filter.
        GlFunctions.TexParameter(GlFunctions.TextureMaxLevel, gpu.MipLevels - 1);
        // Trilinear without mipmaps falls through to Linear.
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
            gpu.Freed = true;
            Rlgl.UnloadTexture(gpu.Id);
            LiveTextureCount--;
            // ByteCount comes from the level sizes, so it still matches what Allocate added after
            // the pixels are gone.
            LiveBytes -= texture.ByteCount;
        }
        texture.BackendHandle = null;
    }

    /// <summary>The drawable GPU texture of a resident texture.</summary>
    public static bool TryGet(Texture texture, out Texture2D texture2D)
    {
        // A partly uploaded texture has a handle but is not resident, so it is refused.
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
