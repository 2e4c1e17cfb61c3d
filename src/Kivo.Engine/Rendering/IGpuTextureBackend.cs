namespace Kivo.Engine.Rendering;

/// <summary>
/// Where texture pixels go: the GPU (Raylib backend) or nowhere (null backend). Called on the
/// main thread only, by <see cref="TextureUploader"/>, in this order per texture: Allocate once,
/// AllocateLevel before the first row of each level, UploadRows for every row of every level,
/// Complete once; Release when the texture is disposed.
/// </summary>
public interface IGpuTextureBackend
{
    string Name { get; }

    /// <summary>The largest width or height a texture may have; larger pictures must be scaled down first.</summary>
    int MaxTextureSize => int.MaxValue;

    /// <summary>False when the CPU pixels can go once the texture is resident.</summary>
    bool KeepsCpuPixels { get; }

    /// <summary>Gives <paramref name="texture"/> its storage: reused whole where some is kept, else to be made level by level.</summary>
    void Allocate(Texture texture);

    /// <summary>Makes the storage of one level if it is not there yet.</summary>
    void AllocateLevel(Texture texture, int level)
    {
    }

    /// <summary>The level's storage is not there yet and making it takes the time of a large allocation.</summary>
    bool IsSlowToMake(Texture texture, int level) => false;

    /// <summary>Copies <paramref name="rowCount"/> whole rows of level <paramref name="level"/>, starting at <paramref name="firstRow"/>.</summary>
    void UploadRows(Texture texture, int level, int firstRow, int rowCount, ReadOnlySpan<byte> rgba);

    /// <summary>Every level is filled: set sampling (filter, wrap) and make the texture drawable.</summary>
    void Complete(Texture texture);

    /// <summary>Frees the storage of <paramref name="texture"/>; called once, after it was allocated.</summary>
    void Release(Texture texture);

    /// <summary>Keeps storage for <paramref name="count"/> textures of this shape, made ahead by <see cref="ReserveStep"/> where allocating is slow (no-op elsewhere).</summary>
    void Reserve(int width, int height, int mipLevels, int count);

    /// <summary>Makes one level of reserved storage; false when there is nothing left to make.</summary>
    bool ReserveStep() => false;

    /// <summary>Levels of reserved storage still to be made.</summary>
    int PendingReservedLevels => 0;
}
