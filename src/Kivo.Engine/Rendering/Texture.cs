using Kivo.Engine.Imaging;

namespace Kivo.Engine.Rendering;

/// <summary>
/// An image for drawing: RGBA8 pixels (top row first, colour values as decoded, no sRGB
/// conversion: a linear texture), optionally with a full mip chain built off the frame thread.
/// The CPU levels stay until a backend has the GPU copy complete (<see cref="IsResident"/>);
/// a backend that keeps no GPU copy (the null backend) keeps them. One owner disposes it;
/// disposing releases the pixels and any GPU copy, once. Pixels that came from a
/// <see cref="PixelPool"/> go back to it when they are released.
/// </summary>
public sealed class Texture : IDisposable
{
    private readonly TextureLevel[] levels;

    public Texture(int width, int height, byte[] rgba, string name = "")
        : this(new[] { new TextureLevel(width, height, rgba ?? throw new ArgumentNullException(nameof(rgba))) }, name)
    {
    }

    /// <summary>A texture from its mip levels, largest first; each level halves the previous (rounding down, never below 1).</summary>
    public Texture(IReadOnlyList<TextureLevel> mipLevels, string name = "")
    {
        if (mipLevels.Count == 0)
        {
            throw new ArgumentException("A texture needs at least one level.", nameof(mipLevels));
        }
        for (int i = 1; i < mipLevels.Count; i++)
        {
            int w = Math.Max(1, mipLevels[i - 1].Width / 2);
            int h = Math.Max(1, mipLevels[i - 1].Height / 2);
            if (mipLevels[i].Width != w || mipLevels[i].Height != h)
            {
                throw new ArgumentException($"Mip level {i} should be {w}x{h}, not {mipLevels[i].Width}x{mipLevels[i].Height}.", nameof(mipLevels));
            }
        }
        levels = mipLevels.ToArray();
        Name = name;
        Filter = levels.Length > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear;
    }

    public int Width => levels[0].Width;

    public int Height => levels[0].Height;

    public string Name { get; set; }

    public int MipLevelCount => levels.Length;

    public bool HasMipMaps => levels.Length > 1;

    public IReadOnlyList<TextureLevel> Levels => levels;

    /// <summary>Bytes of every level together.</summary>
    public long ByteCount => levels.Sum(l => l.ByteCount);

    /// <summary>The CPU pixels of level 0, or null once released (after upload or disposal).</summary>
    public byte[]? Pixels => levels[0].Pixels;

    public TextureFilter Filter { get; set; }

    public TextureWrap WrapU { get; set; }

    public TextureWrap WrapV { get; set; }

    /// <summary>Where the level arrays go when the CPU copy is released; null lets the collector have them.</summary>
    public PixelBufferPool? PixelPool { get; init; }

    public bool IsDisposed { get; private set; }

    /// <summary>The backend holds a complete copy; the texture can be drawn.</summary>
    public bool IsResident { get; private set; }

    /// <summary>The backend's handle (GPU texture), set and read only by the backend that made it.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Called when the texture is disposed, so backends can free their GPU copy.</summary>
    public event Action<Texture>? Disposed;

    /// <summary>Called once when the texture becomes resident.</summary>
    public event Action<Texture>? BecameResident;

    /// <summary>A texture over an RGBA mip chain (the levels' pixel arrays are taken, not copied).</summary>
    public static Texture FromMipChain(MipChain chain, string name = "")
    {
        if (chain.Count == 0 || chain[0].Format != ImagePixelFormat.Rgba32)
        {
            throw new ArgumentException("A texture is made from an RGBA mip chain.", nameof(chain));
        }
        return new Texture(chain.Levels.Select(l => new TextureLevel(l.Width, l.Height, l.Pixels)).ToList(), name);
    }

    /// <summary>A single-level texture over a decoded RGBA image (its pixel array is taken, not copied).</summary>
    public static Texture FromImage(DecodedImage image, string name = "")
    {
        if (image.Format != ImagePixelFormat.Rgba32)
        {
            throw new ArgumentException("A texture is made from an RGBA image.", nameof(image));
        }
        return new Texture(image.Width, image.Height, image.Pixels, name);
    }

    /// <summary>A uniform texture (the placeholder shown when an image is missing), with a mip chain when asked.</summary>
    public static Texture Solid(int width, int height, byte r, byte g, byte b, byte a = 255, bool mipMaps = false, string name = "")
    {
        var list = new List<TextureLevel>();
        int w = width;
        int h = height;
        while (true)
        {
            byte[] px = new byte[w * h * 4];
            for (int i = 0; i < px.Length; i += 4)
            {
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = b;
                px[i + 3] = a;
            }
            list.Add(new TextureLevel(w, h, px));
            if (!mipMaps || (w == 1 && h == 1))
            {
                break;
            }
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return new Texture(list, name);
    }

    /// <summary>The RGBA of a level-0 pixel while the CPU copy exists.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        byte[] px = Pixels ?? throw new InvalidOperationException($"Texture '{Name}' no longer has CPU pixels.");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        }
        int o = (y * Width + x) * 4;
        return (px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    /// <summary>Drops the CPU copy of every level (a backend does this once the GPU copy is complete).</summary>
    public void ReleasePixels()
    {
        foreach (TextureLevel l in levels)
        {
            if (l.Pixels is { } pixels)
            {
                l.Pixels = null;
                PixelPool?.Return(pixels);
            }
        }
    }

    internal void MarkResident()
    {
        if (IsResident || IsDisposed)
        {
            return;
        }
        IsResident = true;
        BecameResident?.Invoke(this);
        BecameResident = null;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        IsResident = false;
        ReleasePixels();
        Disposed?.Invoke(this);
        Disposed = null;
        BecameResident = null;
    }

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}, {MipLevelCount} levels";
}
