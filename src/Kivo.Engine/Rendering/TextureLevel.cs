namespace Kivo.Engine.Rendering;

/// <summary>One mip level of a texture: RGBA8 pixels, top row first, or null once the CPU copy was released.</summary>
public sealed class TextureLevel
{
    public TextureLevel(int width, int height, byte[]? pixels)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture level needs a positive size, not {width}x{height}.");
        }
        if (pixels is not null && pixels.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} level needs {(long)width * height * 4} bytes of RGBA pixels, got {pixels.LongLength}.", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[]? Pixels { get; internal set; }

    public int Stride => Width * 4;

    public long ByteCount => (long)Width * Height * 4;
}
