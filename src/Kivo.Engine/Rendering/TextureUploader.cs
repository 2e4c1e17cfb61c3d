using System.Collections.Concurrent;
using System.Diagnostics;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.Engine.Rendering;

/// <summary>
/// Moves texture pixels to the backend a slice at a time, so that no frame carries more than
/// <see cref="BytesPerFrame"/> bytes (and, after its first slice, no more than
/// <see cref="MaxMillisecondsPerFrame"/>) of uploading. Textures go in the order they were
/// queued; the mip levels must already be built (off the frame thread). <see cref="Pump"/> runs
/// once per frame on the main thread, at the end of the engine tick.
///
/// Ownership: the uploader never disposes a texture; disposing one (by its owner) frees its
/// backend copy, whether the upload was finished or not. Disposal from another thread is
/// deferred to the next pump, since backend calls belong to the main thread.
/// </summary>
public sealed class TextureUploader
{
    private readonly LinkedList<TextureUpload> queue = new();
    private readonly Dictionary<Texture, TextureUpload> byTexture = new();
    private readonly ConcurrentQueue<Texture> releasedElsewhere = new();
    private readonly HashSet<Texture> allocated = new();
    private readonly int mainThreadId;
    private readonly EngineLog log;

    /// <summary>Releasing CPU pixels of at least this size asks for a background collection.</summary>
    private const long LargeReleaseBytes = 32L * 1024 * 1024;

    /// <param name="log">Where failed uploads are reported; a log of its own when not given.</param>
    public TextureUploader(IGpuTextureBackend backend, EngineLog? log = null)
    {
        Backend = backend;
        this.log = log ?? new EngineLog();
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public IGpuTextureBackend Backend { get; }

    /// <summary>Upper bound of bytes copied per frame; 4 MiB is about 4 ms under a software GL.</summary>
    public long BytesPerFrame { get; set; } = 4L * 1024 * 1024;

    /// <summary>Once a frame has spent this long uploading, the rest waits for the next frame.</summary>
    public double MaxMillisecondsPerFrame { get; set; } = 4.0;

    public int PendingCount => queue.Count;

    /// <summary>How long the last <see cref="Pump"/> took, allocation and releases included (diagnostics and benchmarks).</summary>
    public double LastPumpMilliseconds { get; private set; }

    public long PendingBytes => queue.Sum(u => u.TotalBytes - u.BytesUploaded);

    /// <summary>Textures with a live backend copy (resident or partly uploaded).</summary>
    public int AllocatedCount => allocated.Count;

    /// <summary>The uploader of <paramref name="runtime"/>; a null-backend one is made and pumped per frame if none was installed.</summary>
    public static TextureUploader Of(EngineRuntime runtime) =>
        runtime.Services.Find<TextureUploader>() ?? Install(runtime, new Null.NullGpuBackend());

    /// <summary>Makes the uploader of <paramref name="runtime"/> over <paramref name="backend"/>, pumped at the end of every tick.</summary>
    public static TextureUploader Install(EngineRuntime runtime, IGpuTextureBackend backend)
    {
        if (runtime.Services.Find<TextureUploader>() is { } previous)
        {
            // Replaced (a window host installing the GPU after a null one was made): it stops pumping.
            runtime.FrameEnded -= previous.Pump;
        }
        var uploader = new TextureUploader(backend, runtime.Log);
        runtime.Services.Set(uploader);
        runtime.FrameEnded += uploader.Pump;
        return uploader;
    }

    /// <summary>Queues <paramref name="texture"/>; queuing it again returns the same upload.</summary>
    public TextureUpload Enqueue(Texture texture)
    {
        ObjectDisposedException.ThrowIf(texture.IsDisposed, texture);
        if (byTexture.TryGetValue(texture, out TextureUpload? existing))
        {
            return existing;
        }
        var upload = new TextureUpload(texture);
        byTexture[texture] = upload;
        if (texture.IsResident)
        {
            return upload;
        }
        if (texture.Levels.Any(l => l.Pixels is null))
        {
            throw new InvalidOperationException($"{texture} has no CPU pixels to upload.");
        }
        queue.AddLast(upload);
        texture.Disposed += OnTextureDisposed;
        return upload;
    }

    /// <summary>
    /// Gets storage for a texture of this shape ready now (a photosphere's, during a loading
    /// screen), so that the first change of panorama does not pay for the allocation mid-tour.
    /// </summary>
    public void Reserve(int width, int height, int mipLevels) => Backend.Reserve(width, height, mipLevels);

    /// <summary>Uploads <paramref name="texture"/> completely now (small textures: icons, sprites).</summary>
    public void UploadNow(Texture texture)
    {
        TextureUpload upload = Enqueue(texture);
        while (!upload.IsDone && !texture.IsDisposed)
        {
            Step(upload, long.MaxValue);
        }
        queue.Remove(upload);
    }

    /// <summary>One frame's share of uploading.</summary>
    public void Pump()
    {
        var clock = Stopwatch.StartNew();
        PumpWithin(clock);
        LastPumpMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    private void PumpWithin(Stopwatch clock)
    {
        while (releasedElsewhere.TryDequeue(out Texture? t))
        {
            Release(t);
        }
        long budget = BytesPerFrame;
        while (queue.First is { } node && budget > 0)
        {
            TextureUpload upload = node.Value;
            if (upload.Texture.IsDisposed)
            {
                queue.RemoveFirst();
                continue;
            }
            try
            {
                budget -= Step(upload, budget);
            }
            catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException or ArgumentException)
            {
                // The texture is given up; the frame, and the textures queued after it, go on.
                upload.Error = e.Message;
                log.Error($"Uploading {upload.Texture} failed: {e.Message}");
                queue.RemoveFirst();
                Release(upload.Texture);
                continue;
            }
            if (upload.IsDone)
            {
                queue.RemoveFirst();
            }
            if (clock.Elapsed.TotalMilliseconds >= MaxMillisecondsPerFrame)
            {
                break;
            }
        }
    }

    /// <summary>Uploads up to <paramref name="budget"/> bytes of <paramref name="upload"/> (at least one row); returns the bytes copied.</summary>
    private long Step(TextureUpload upload, long budget)
    {
        Texture texture = upload.Texture;
        if (!upload.Allocated)
        {
            Backend.Allocate(texture);
            allocated.Add(texture);
            upload.Allocated = true;
        }
        long spent = 0;
        while (upload.Level < texture.MipLevelCount && (spent == 0 || spent < budget))
        {
            TextureLevel level = texture.Levels[upload.Level];
            int rowsLeft = level.Height - upload.Row;
            long rowsAffordable = Math.Max(1, (budget - spent) / level.Stride);
            int rows = (int)Math.Min(rowsLeft, rowsAffordable);
            ReadOnlySpan<byte> slice = level.Pixels.AsSpan(upload.Row * level.Stride, rows * level.Stride);
            Backend.UploadRows(texture, upload.Level, upload.Row, rows, slice);
            spent += slice.Length;
            upload.BytesUploaded += slice.Length;
            upload.Row += rows;
            if (upload.Row >= level.Height)
            {
                upload.Level++;
                upload.Row = 0;
            }
        }
        if (upload.Level >= texture.MipLevelCount)
        {
            Backend.Complete(texture);
            if (!Backend.KeepsCpuPixels)
            {
                texture.ReleasePixels();
                if (texture.ByteCount >= LargeReleaseBytes)
                {
                    // A panorama's CPU copy is 100+ MB of garbage now; collect it in the background
                    // (not blocking this frame) rather than let several pile up before the next GC.
                    GC.Collect(2, GCCollectionMode.Forced, blocking: false);
                }
            }
            texture.MarkResident();
        }
        return spent;
    }

    private void OnTextureDisposed(Texture texture)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            Release(texture);
        }
        else
        {
            releasedElsewhere.Enqueue(texture);
        }
    }

    private void Release(Texture texture)
    {
        if (byTexture.Remove(texture, out TextureUpload? upload))
        {
            queue.Remove(upload);
        }
        if (allocated.Remove(texture))
        {
            Backend.Release(texture);
        }
    }
}
