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

    /// <param name="log">Where failed uploads are reported; a log of its own when not given.</param>
    public TextureUploader(IGpuTextureBackend backend, EngineLog? log = null)
    {
        Backend = backend;
        this.log = log ?? new EngineLog();
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public IGpuTextureBackend Backend { get; }

    /// <summary>
    /// Upper bound of bytes copied per frame. Copying into storage made ahead runs at several
    /// gigabytes a second even under a software GL (its first fill, which touches fresh pages, at
    /// about a third of that), so 32 MiB is a few milliseconds; the time limit guards the rest.
    /// At 16 MiB an 8K photosphere took eleven frames, and a neighbour still uploading when the
    /// viewer moved there was the usual reason it was not ready.
    /// </summary>
    public long BytesPerFrame { get; set; } = 32L * 1024 * 1024;

    /// <summary>
    /// Bytes copied between two looks at the clock: the most a frame copies past its time limit.
    /// On a loaded machine a 4 MiB slice took up to 17 ms; 1 MiB keeps the overrun to a few.
    /// </summary>
    public long BytesPerSlice { get; set; } = 1L * 1024 * 1024;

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

    /// <summary>
    /// Queues <paramref name="texture"/>; queuing it again returns the same upload (moved to the
    /// front when it is now <paramref name="urgent"/>). An urgent texture (one the viewer waits
    /// for) goes before every texture queued so far.
    /// </summary>
    public TextureUpload Enqueue(Texture texture, bool urgent = false)
    {
        ObjectDisposedException.ThrowIf(texture.IsDisposed, texture);
        if (byTexture.TryGetValue(texture, out TextureUpload? existing))
        {
            if (urgent && queue.Find(existing) is { } node && node != queue.First)
            {
                existing.Urgent = true;
                queue.Remove(node);
                AddInOrder(existing);
            }
            return existing;
        }
        var upload = new TextureUpload(texture) { Urgent = urgent };
        byTexture[texture] = upload;
        if (texture.IsResident)
        {
            return upload;
        }
        if (texture.Levels.Any(l => l.Pixels is null))
        {
            throw new InvalidOperationException($"{texture} has no CPU pixels to upload.");
        }
        AddInOrder(upload);
        texture.Disposed += OnTextureDisposed;
        return upload;
    }

    /// <summary>An urgent upload goes to the front (the latest thing waited for comes first), the others to the back.</summary>
    private void AddInOrder(TextureUpload upload)
    {
        if (upload.Urgent)
        {
            queue.AddFirst(upload);
        }
        else
        {
            queue.AddLast(upload);
        }
    }

    /// <summary>
    /// Has storage for <paramref name="count"/> textures of this shape made ahead (photospheres',
    /// during the loading screen) and kept, so that touring reuses it and allocates nothing. The
    /// storage is made a level per frame by <see cref="Pump"/>, while nothing waits to upload.
    /// </summary>
    public void Reserve(int width, int height, int mipLevels, int count) => Backend.Reserve(width, height, mipLevels, count);

    /// <summary>Reserved storage not made yet, in levels.</summary>
    public int PendingReservedLevels => Backend.PendingReservedLevels;

    /// <summary>Uploads <paramref name="texture"/> completely now (small textures: icons, sprites).</summary>
    public void UploadNow(Texture texture)
    {
        TextureUpload upload = Enqueue(texture);
        while (!upload.IsDone && !texture.IsDisposed)
        {
            Step(upload, long.MaxValue, freshFrame: true, out _);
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
        if (queue.Count == 0)
        {
            // Slow (an 8K level 0 is about 100 ms under a software GL), so one level a frame, and
            // only while no texture is waiting to be shown.
            Backend.ReserveStep();
            return;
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
                budget -= Step(upload, Math.Min(budget, BytesPerSlice), freshFrame: budget == BytesPerFrame, out bool endFrame);
                if (endFrame)
                {
                    break;
                }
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

    /// <summary>
    /// Uploads up to <paramref name="budget"/> bytes of <paramref name="upload"/> (at least one row);
    /// returns the bytes copied. Storage that is slow to make is made alone, at the start of a
    /// frame, and its rows follow in the next: <paramref name="endFrame"/> then says to stop.
    /// </summary>
    private long Step(TextureUpload upload, long budget, bool freshFrame, out bool endFrame)
    {
        endFrame = false;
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
            if (upload.Row == 0)
            {
                if (Backend.IsSlowToMake(texture, upload.Level))
                {
                    if (freshFrame && spent == 0)
                    {
                        Backend.AllocateLevel(texture, upload.Level);
                    }
                    endFrame = true;
                    return spent;
                }
                Backend.AllocateLevel(texture, upload.Level);
            }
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
                // Pooled pixels go back for the next decode; no garbage is left for a collection.
                texture.ReleasePixels();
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
