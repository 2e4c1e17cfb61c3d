namespace Kivo.Engine.Rendering;

/// <summary>
/// An image for drawing: RGBA8 pixels (top row first) held on the CPU until a backend uploads
/// them. One owner disposes it; disposing releases the pixels and any GPU copy.
/// </summary>
public sealed class Texture : IDisposable
{
    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        }
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        }
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; }

    /// <summary>The CPU pixels, or null once released (after upload or disposal).</summary>
    public byte[]? Pixels { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Called when the texture is disposed, so backends can free their GPU copy.</summary>
    public event Action<Texture>? Disposed;

    /// <summary>Drops the CPU copy (a backend does this once the GPU copy is complete).</summary>
    public void ReleasePixels() => Pixels = null;

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        Pixels = null;
        Disposed?.Invoke(this);
        Disposed = null;
    }
}
