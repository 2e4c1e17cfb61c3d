namespace Kivo.Engine.Imaging;

/// <summary>
/// Pixel arrays kept for reuse by exact length. Decoding a photosphere and building its mip levels
/// needs the same handful of large arrays every time; taking them from here instead of allocating
/// them afresh keeps touring from filling the large-object heap and so from causing full
/// collections. Arrays returned beyond <see cref="MaxRetainedBytes"/> are let go. Thread-safe.
/// </summary>
public sealed class PixelBufferPool
{
    /// <summary>Room for the levels of four 8K photospheres being prepared at once (one per imaging worker).</summary>
    public const long DEFAULT_MAX_RETAINED_BYTES = 704L * 1024 * 1024;

    private readonly Dictionary<int, Stack<byte[]>> free = new();
    private readonly Lock gate = new();
    private long retainedBytes;

    public PixelBufferPool(long maxRetainedBytes = DEFAULT_MAX_RETAINED_BYTES)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxRetainedBytes);
        MaxRetainedBytes = maxRetainedBytes;
    }

    public long MaxRetainedBytes { get; }

    /// <summary>Bytes of the arrays waiting to be rented again.</summary>
    public long RetainedBytes
    {
        get
        {
            lock (gate)
            {
                return retainedBytes;
            }
        }
    }

    /// <summary>Arrays this pool had to allocate because none of the length was free.</summary>
    public int Allocations { get; private set; }

    /// <summary>An array of exactly <paramref name="length"/> bytes; its contents are undefined.</summary>
    public byte[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        lock (gate)
        {
            if (free.TryGetValue(length, out Stack<byte[]>? stack) && stack.TryPop(out byte[]? buffer))
            {
                retainedBytes -= buffer.Length;
                return buffer;
            }
            Allocations++;
        }
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Takes back an array no one reads or writes any more.</summary>
    public void Return(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0)
        {
            return;
        }
        lock (gate)
        {
            if (retainedBytes + buffer.Length > MaxRetainedBytes)
            {
                return;
            }
            if (!free.TryGetValue(buffer.Length, out Stack<byte[]>? stack))
            {
                free[buffer.Length] = stack = new Stack<byte[]>();
            }
            stack.Push(buffer);
            retainedBytes += buffer.Length;
        }
    }
}
