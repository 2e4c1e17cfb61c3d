namespace Kivo.Engine.Rendering.Null;

/// <summary>
/// The backend of headless runs: uploads complete logically and the CPU pixels stay, so tests
/// can read them. It counts live allocations, so a test can see that nothing leaks.
/// </summary>
public sealed class NullGpuBackend : IGpuTextureBackend
{
    private readonly HashSet<Texture> live = new();

    public string Name => "null";

    public bool KeepsCpuPixels => true;

    /// <summary>No limit unless a test sets one, to stand for a smaller GPU.</summary>
    public int MaxTextureSize { get; set; } = int.MaxValue;

    public int LiveTextureCount => live.Count;

    public long LiveBytes => live.Sum(t => t.ByteCount);

    public long BytesUploaded { get; private set; }

    public void Allocate(Texture texture)
    {
        if (!live.Add(texture))
        {
            throw new InvalidOperationException($"{texture} was allocated twice.");
        }
    }

    public void UploadRows(Texture texture, int level, int firstRow, int rowCount, ReadOnlySpan<byte> rgba) => BytesUploaded += rgba.Length;

    public void Complete(Texture texture)
    {
    }

    public void Reserve(int width, int height, int mipLevels, int count)
    {
    }

    public void Release(Texture texture)
    {
        if (!live.Remove(texture))
        {
            throw new InvalidOperationException($"{texture} was released without being allocated, or twice.");
        }
    }
}
