namespace Kivo.Engine.Rendering;

/// <summary>
/// Where texture pixels go: the GPU (Raylib backend) or nowhere (null backend). Called on the
/// main thread only, by <see cref="TextureUploader"/>, in this order per texture: Allocate once,
/// UploadRows for every row of every level, Complete once; Release when the texture is disposed.
/// </summary>
public interface IGpuTextureBackend
{
    string Name { get; }

    /// <summary>False when the CPU pixels can go once the texture is resident.</summary>
    bool KeepsCpuPixels { get; }

    /// <summary>Reserves storage for every level of <paramref name="texture"/> without filling it.</summary>
    void Allocate(Texture texture);

    /// <summary>Copies <paramref name="rowCount"/> whole rows of level <paramref name="level"/>, starting at <paramref name="firstRow"/>.</summary>
    void UploadRows(Texture texture, int level, int firstRow, int rowCount, ReadOnlySpan<byte> rgba);

    /// <summary>Every level is filled: set sampling (filter, wrap) and make the texture drawable.</summary>
    void Complete(Texture texture);

    /// <summary>Frees the storage of <paramref name="texture"/>; called once, after it was allocated.</summary>
    void Release(Texture texture);

    /// <summary>Makes storage for a texture of this shape ready ahead of time, where allocating is slow (no-op elsewhere).</summary>
    void Reserve(int width, int height, int mipLevels);
}
