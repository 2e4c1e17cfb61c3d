using Kivo.App.Model.Assets;
using Kivo.Engine.Imaging;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;

namespace Kivo.App.Viewer.Photosphere;

/// <summary>
/// Decoded and uploaded photospheres, kept within <see cref="MemoryLimitBytes"/> and evicted least
/// recently used first. The prefetch budget follows the photospheres' own size: room for the shown
/// one and the neighbours its markers lead to, capped by the limit. Files are read,
/// decoded and given their mip levels on a few low-priority imaging workers, into pooled arrays,
/// then uploaded a slice per frame by the engine's uploader into storage reserved ahead; the frame
/// thread only ever polls. A photosphere requested before it is ready gets a small version decoded
/// at once (a scaled decode of the same file) to stand in until the full one is resident.
/// Entries in use (on the sphere, or awaited by a swap) are pinned and never evicted; every
/// texture the cache lets go of is disposed and its pixels go back to the pool.
/// Main thread only, apart from the decode work it starts.
/// </summary>
public sealed class PhotosphereTextureCache : IDisposable
{
    /// <summary>Room for the shown 8K photosphere (171 MiB with its levels) and six neighbours, the most the demo house's scans show.</summary>
    public const long DEFAULT_MEMORY_LIMIT_BYTES = 1280L * 1024 * 1024;

    public const int PREVIEW_WIDTH = 1024;

    private readonly EngineRuntime runtime;
    private readonly ImagingWorkers workers;
    private readonly bool ownsWorkers;
    private readonly PixelBufferPool pool;
    private readonly Dictionary<string, PhotosphereTextureEntry> entries = new(StringComparer.Ordinal);
    private readonly LinkedList<PhotosphereTextureEntry> useOrder = new();
    private readonly List<PhotosphereTextureEntry> prefetchQueue = new();
    private int prefetchesRunning;
    private long largestTextureBytes;
    private (int Width, int Height) reservedShape;
    private long? neighbourhoodBytes;
    private bool disposed;

    /// <param name="workers">The imaging workers to decode on; by default the cache makes (and later ends) its own.</param>
    /// <param name="pool">Where pixel arrays come from and go back to; by default the runtime's, kept across property visits.</param>
    public PhotosphereTextureCache(EngineRuntime runtime, long memoryLimitBytes = DEFAULT_MEMORY_LIMIT_BYTES, ImagingWorkers? workers = null, PixelBufferPool? pool = null)
    {
        this.runtime = runtime;
        MemoryLimitBytes = memoryLimitBytes;
        ownsWorkers = workers is null;
        this.workers = workers ?? ImagingWorkers.CreateDefault();
        this.pool = pool ?? SharedPool(runtime);
        MaxConcurrentPrefetches = this.workers.PrefetchWorkerCount;
    }

    /// <summary>The most the cache may hold; 0 keeps nothing but what is in use (no prefetch).</summary>
    public long MemoryLimitBytes { get; set; }

    /// <summary>What prefetching fills now: room for the shown photosphere and its neighbours, within the limit.</summary>
    public long BudgetBytes => Math.Min(MemoryLimitBytes, neighbourhoodBytes ?? long.MaxValue);

    /// <summary>
    /// What the cache keeps at most: as many photospheres as the limit holds (the GPU storage
    /// reserved for them is there anyway), so one seen a few moves ago is often still there.
    /// </summary>
    public long CapacityBytes => largestTextureBytes > 0
        ? Math.Min(MemoryLimitBytes, PhotosphereStorageReservation.MAX_TEXTURES * largestTextureBytes)
        : MemoryLimitBytes;

    /// <summary>Width the small stand-in version is decoded to (at most an eighth of the full width is saved).</summary>
    public int PreviewWidth { get; set; } = PREVIEW_WIDTH;

    /// <summary>Decodes at most this many prefetches at a time (one per worker that takes prefetches).</summary>
    public int MaxConcurrentPrefetches { get; set; }

    /// <summary>Bytes of every texture the cache holds.</summary>
    public long TotalBytes => entries.Values.Sum(e => e.Bytes);

    public int Count => entries.Count;

    public IEnumerable<PhotosphereTextureEntry> Entries => useOrder;

    public PixelBufferPool Pool => pool;

    /// <summary>Decodes started by prefetching (not by a request), for measurements.</summary>
    public int PrefetchesStarted { get; private set; }

    /// <summary>Prefetches given up because the viewer moved where they were not wanted.</summary>
    public int PrefetchesCancelled { get; private set; }

    /// <summary>Requests that found their texture ready.</summary>
    public int Hits { get; private set; }

    public int Misses { get; private set; }

    public PhotosphereTextureEntry? Find(ImageAsset asset) =>
        asset.PathAndFileName is { } path ? entries.GetValueOrDefault(path) : null;

    /// <summary>
    /// The photosphere is wanted now: its decode starts at once unless it is cached or under way,
    /// its upload goes before any prefetch's, and until it is ready a small version is made.
    /// </summary>
    public PhotosphereTextureEntry Request(ImageAsset asset)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        PhotosphereTextureEntry entry = GetOrAdd(asset);
        if (entry.IsReady)
        {
            Hits++;
        }
        else
        {
            Misses++;
        }
        entry.IsPrefetch = false;
        prefetchQueue.Remove(entry);
        // The small version first: the worker kept for requests takes it before the full decode
        // (again if a prefetch's is still waiting behind other prefetches; the first one back is kept).
        if (!entry.IsReady && entry.Preview is null)
        {
            StartPreview(entry, ImagingWorkPriority.Request);
        }
        else if (entry.Preview is { IsResident: false, IsDisposed: false } preview)
        {
            TextureUploader.Of(runtime).Enqueue(preview, urgent: true);
        }
        if (entry.State == PhotosphereTextureState.Queued)
        {
            StartDecode(entry, prefetch: false);
        }
        else if (entry is { State: PhotosphereTextureState.Uploading, Texture: { } uploading })
        {
            TextureUploader.Of(runtime).Enqueue(uploading, urgent: true);
        }
        Touch(entry);
        return entry;
    }

    /// <summary>
    /// The photospheres likely to be asked for next, most likely first. The budget becomes room for
    /// them and the shown one; prefetches still under way for photospheres not in the list are
    /// cancelled; as many of these as fit are decoded, a few at a time, in this order.
    /// </summary>
    public void Prefetch(IReadOnlyList<ImageAsset> assets)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (largestTextureBytes > 0)
        {
            neighbourhoodBytes = Math.Min(1 + assets.Count, PhotosphereStorageReservation.MAX_TEXTURES) * largestTextureBytes;
        }
        long planned = entries.Values.Where(e => e.Pins > 0).Sum(EstimatedBytes);
        var wanted = new List<PhotosphereTextureEntry>();
        foreach (ImageAsset asset in assets)
        {
            // A missing file is found by the decode, off the frame thread; a failed prefetch is forgotten.
            if (asset.PathAndFileName is null)
            {
                continue;
            }
            PhotosphereTextureEntry? existing = Find(asset);
            if (existing is { Pins: > 0 })
            {
                continue;
            }
            long size = existing is null ? largestTextureBytes : EstimatedBytes(existing);
            if (planned + size > BudgetBytes)
            {
                break;
            }
            planned += size;
            wanted.Add(existing ?? GetOrAdd(asset));
        }
        foreach (PhotosphereTextureEntry stale in entries.Values.Where(e => e.IsPrefetch && e.Pins == 0 && !e.IsReady && !wanted.Contains(e)).ToList())
        {
            if (stale.State != PhotosphereTextureState.Queued)
            {
                PrefetchesCancelled++;
            }
            Remove(stale);
        }
        prefetchQueue.Clear();
        foreach (PhotosphereTextureEntry entry in wanted)
        {
            if (entry.State == PhotosphereTextureState.Queued)
            {
                entry.IsPrefetch = true;
                prefetchQueue.Add(entry);
            }
            // Small versions are cheap (a few MiB even at 8K): every neighbour gets one in spare
            // time, so a move whose full photosphere is not resident yet still has a picture.
            if (!entry.IsReady && !entry.PreviewRequested)
            {
                StartPreview(entry, ImagingWorkPriority.Spare);
            }
        }
        // The most likely ends up most recently used, so it is the last to be evicted.
        for (int i = wanted.Count - 1; i >= 0; i--)
        {
            Touch(wanted[i]);
        }
        Trim();
        PumpPrefetches();
    }

    public void Pin(PhotosphereTextureEntry entry) => entry.Pins++;

    /// <summary>Lets go of one use; a failed entry leaves at once so a later request tries the file again.</summary>
    public void Unpin(PhotosphereTextureEntry entry)
    {
        if (entry.Pins > 0)
        {
            entry.Pins--;
        }
        if (entry.Pins == 0 && entry.State == PhotosphereTextureState.Failed)
        {
            Remove(entry);
        }
        if (entry.Pins == 0 && entry.IsReady)
        {
            ReleasePreview(entry);
        }
        Trim();
    }

    /// <summary>The small stand-in is no longer shown: its texture goes.</summary>
    public void ReleasePreview(PhotosphereTextureEntry entry)
    {
        entry.Preview?.Dispose();
        entry.Preview = null;
        entry.PreviewRequested = false;
    }

    /// <summary>Evicts the least recently used unpinned entries until the cache is within its capacity.</summary>
    public void Trim()
    {
        long total = TotalBytes;
        LinkedListNode<PhotosphereTextureEntry>? node = useOrder.Last;
        while (total > CapacityBytes && node is not null)
        {
            LinkedListNode<PhotosphereTextureEntry>? previous = node.Previous;
            PhotosphereTextureEntry entry = node.Value;
            if (entry.Pins == 0 && entry.Texture is not null)
            {
                total -= entry.Bytes;
                Remove(entry);
            }
            node = previous;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (PhotosphereTextureEntry entry in entries.Values.ToList())
        {
            Remove(entry);
        }
        prefetchQueue.Clear();
        if (ownsWorkers)
        {
            workers.Dispose();
        }
    }

    /// <summary>The tiny uniform image shown when a photosphere cannot be loaded.</summary>
    public static Texture CreatePlaceholder() => Texture.Solid(8, 4, 128, 128, 128, 255, mipMaps: true, name: "photosphere placeholder");

    private static PixelBufferPool SharedPool(EngineRuntime runtime)
    {
        if (runtime.Services.Find<PixelBufferPool>() is not { } shared)
        {
            shared = new PixelBufferPool();
            runtime.Services.Set(shared);
        }
        return shared;
    }

    private PhotosphereTextureEntry GetOrAdd(ImageAsset asset)
    {
        // An asset without a safe path still gets an entry, keyed apart, so the request fails visibly.
        string path = asset.PathAndFileName ?? "\0" + (asset.Name ?? asset.Id ?? "");
        if (!entries.TryGetValue(path, out PhotosphereTextureEntry? entry))
        {
            entry = new PhotosphereTextureEntry(asset, path);
            entries[path] = entry;
            entry.UseNode = useOrder.AddFirst(entry);
        }
        return entry;
    }

    private void Touch(PhotosphereTextureEntry entry)
    {
        if (entry.UseNode is { } node)
        {
            useOrder.Remove(node);
            useOrder.AddFirst(node);
        }
    }

    private long EstimatedBytes(PhotosphereTextureEntry entry) => entry.Texture is null ? largestTextureBytes : entry.Bytes;

    private void PumpPrefetches()
    {
        while (prefetchesRunning < MaxConcurrentPrefetches && prefetchQueue.Count > 0)
        {
            PhotosphereTextureEntry next = prefetchQueue[0];
            prefetchQueue.RemoveAt(0);
            if (next.State == PhotosphereTextureState.Queued && entries.ContainsKey(next.Path))
            {
                StartDecode(next, prefetch: true);
            }
        }
    }

    private void StartDecode(PhotosphereTextureEntry entry, bool prefetch)
    {
        entry.State = PhotosphereTextureState.Decoding;
        entry.IsPrefetch = prefetch;
        if (prefetch)
        {
            // The slot is held until the texture is resident, so decoded pixels never pile up
            // waiting for the uploader (and the pixel pool never overflows into fresh arrays).
            entry.HoldsPrefetchSlot = true;
            prefetchesRunning++;
            PrefetchesStarted++;
        }
        string? path = entry.Asset.PathAndFileName;
        CancellationToken ct = entry.Cancellation.Token;
        int maxSide = MaxTextureSide;
        Task<DecodedLevels> work = workers.Run(() => DecodeLevels(path, int.MaxValue, maxSide, ct), prefetch ? ImagingWorkPriority.Prefetch : ImagingWorkPriority.Request, ct);
        _ = DeliverAsync(work, result => Finish(entry, result, prefetch));
    }

    private void StartPreview(PhotosphereTextureEntry entry, ImagingWorkPriority priority)
    {
        string? path = entry.Asset.PathAndFileName;
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        CancellationToken ct = entry.Cancellation.Token;
        entry.PreviewRequested = true;
        int width = PreviewWidth;
        int maxSide = MaxTextureSide;
        Task<DecodedLevels> work = workers.Run(() => DecodeLevels(path, width, maxSide, ct), priority, ct);
        _ = DeliverAsync(work, result => FinishPreview(entry, result));
    }

    /// <summary>Hands the worker's result to the main thread, a cancelled job as a failure.</summary>
    private async Task DeliverAsync(Task<DecodedLevels> work, Action<DecodedLevels> onMainThread)
    {
        DecodedLevels result;
        try
        {
            result = await work.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            result = DecodedLevels.Fail("cancelled");
        }
        runtime.Dispatcher.Post(() => onMainThread(result));
    }

    /// <summary>The largest texture side the GPU takes (asked on the main thread, where the backend lives).</summary>
    private int MaxTextureSide => TextureUploader.Of(runtime).Backend.MaxTextureSize;

    /// <summary>
    /// On a worker: the file read, decoded and given its mip levels, all in pooled arrays. The full
    /// photosphere is scaled to the largest size the GPU takes (<paramref name="maxSide"/>); a partial
    /// panorama is fitted as the whole sphere it is placed on.
    /// </summary>
    private DecodedLevels DecodeLevels(string? path, int maxWidth, int maxSide, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return DecodedLevels.Fail("the file does not exist");
        }
        try
        {
            var metadata = PanoramaMetadata.ReadFile(path);
            ImageLimits limits = ImageLimits.Photosphere;
            DecodeResult decoded = maxWidth == int.MaxValue && !metadata.IsPartialPanorama
                ? ImagingService.Shared.DecodeFileToFit(path, limits, maxSide, pool)
                : ImagingService.Shared.DecodeFile(path, limits, pool, maxWidth);
            if (!decoded.Succeeded)
            {
                return DecodedLevels.Fail(decoded.Failure + ": " + decoded.Message);
            }
            // Upright by its EXIF orientation, and a partial panorama in its place on the sphere.
            ImageLimits sphere = limits with { MaxWidth = Math.Min(limits.MaxWidth, maxSide), MaxHeight = Math.Min(limits.MaxHeight, maxSide) };
            DecodedImage placed = PanoramaPlacement.Apply(decoded.Image!, metadata, sphere);
            if (!ReferenceEquals(placed, decoded.Image))
            {
                pool.Return(decoded.Image!.Pixels);
            }
            MipChain chain;
            try
            {
                chain = MipChain.Build(placed, ct, pool);
            }
            catch (OperationCanceledException)
            {
                pool.Return(placed.Pixels);
                return DecodedLevels.Fail("cancelled");
            }
            return new DecodedLevels(chain.Levels.Select(l => new TextureLevel(l.Width, l.Height, l.Pixels)).ToList(), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return DecodedLevels.Fail(ex.Message);
        }
    }

    private void Finish(PhotosphereTextureEntry entry, DecodedLevels result, bool prefetch)
    {
        bool stillWanted = !disposed && entries.TryGetValue(entry.Path, out PhotosphereTextureEntry? current) && ReferenceEquals(current, entry);
        if (stillWanted)
        {
            if (result.Levels is { } levels)
            {
                var texture = new Texture(levels, entry.Asset.Name ?? "") { WrapU = TextureWrap.Repeat, PixelPool = pool };
                entry.Texture = texture;
                entry.State = PhotosphereTextureState.Uploading;
                largestTextureBytes = Math.Max(largestTextureBytes, texture.ByteCount);
                ReserveStorageFor(texture);
                texture.BecameResident += _ => BecameReady(entry);
                // Evictions first, so their storage is free for this texture.
                Trim();
                if (!texture.IsDisposed)
                {
                    var uploader = TextureUploader.Of(runtime);
                    uploader.Enqueue(texture, urgent: entry.Pins > 0);
                    if (entry.Preview is { IsResident: false, IsDisposed: false } preview)
                    {
                        // The small version still goes first: it is what the swap can show soonest.
                        uploader.Enqueue(preview, urgent: true);
                    }
                }
            }
            else
            {
                ReleasePrefetchSlot(entry);
                entry.Texture = CreatePlaceholder();
                entry.State = PhotosphereTextureState.Failed;
                entry.FailureMessage = result.Failure;
                if (entry.Pins == 0 && prefetch)
                {
                    // A prefetch that failed is forgotten; the request, if it comes, reports it.
                    Remove(entry);
                }
                Trim();
            }
        }
        else
        {
            ReleasePrefetchSlot(entry);
            if (result.Levels is { } unused)
            {
                // Cancelled too late to stop the decode: the arrays go back all the same.
                new Texture(unused) { PixelPool = pool }.Dispose();
            }
        }
        if (!disposed)
        {
            PumpPrefetches();
        }
    }

    private void BecameReady(PhotosphereTextureEntry entry)
    {
        if (entry.State == PhotosphereTextureState.Uploading)
        {
            entry.State = PhotosphereTextureState.Ready;
        }
        if (entry.Pins == 0)
        {
            ReleasePreview(entry);
        }
        if (ReleasePrefetchSlot(entry) && !disposed)
        {
            PumpPrefetches();
        }
    }

    private bool ReleasePrefetchSlot(PhotosphereTextureEntry entry)
    {
        if (!entry.HoldsPrefetchSlot)
        {
            return false;
        }
        entry.HoldsPrefetchSlot = false;
        prefetchesRunning--;
        return true;
    }

    private void FinishPreview(PhotosphereTextureEntry entry, DecodedLevels result)
    {
        bool wanted = !disposed && entries.ContainsKey(entry.Path) && !entry.IsReady && entry.PreviewRequested && entry.Preview is null;
        if (result.Levels is not { } levels)
        {
            return;
        }
        var preview = new Texture(levels, (entry.Asset.Name ?? "") + " preview") { WrapU = TextureWrap.Repeat, PixelPool = pool };
        if (!wanted)
        {
            preview.Dispose();
            return;
        }
        entry.Preview = preview;
        TextureUploader.Of(runtime).Enqueue(preview, urgent: entry.Pins > 0 || !entry.IsPrefetch);
    }

    /// <summary>The first photosphere of a size reserves GPU storage for the textures the limit holds (when the loading screen did not).</summary>
    private void ReserveStorageFor(Texture texture)
    {
        if (reservedShape == (texture.Width, texture.Height) || MemoryLimitBytes <= 0)
        {
            return;
        }
        reservedShape = (texture.Width, texture.Height);
        PhotosphereStorageReservation.Reserve(runtime, texture.Width, texture.Height, MemoryLimitBytes);
    }

    private void Remove(PhotosphereTextureEntry entry)
    {
        if (entries.TryGetValue(entry.Path, out PhotosphereTextureEntry? current) && ReferenceEquals(current, entry))
        {
            entries.Remove(entry.Path);
        }
        if (entry.UseNode is { } node)
        {
            useOrder.Remove(node);
            entry.UseNode = null;
        }
        prefetchQueue.Remove(entry);
        if (entry.State != PhotosphereTextureState.Decoding)
        {
            // A decode under way keeps its slot until its result is back (the worker is busy till then).
            ReleasePrefetchSlot(entry);
        }
        entry.Cancellation.Cancel();
        entry.Texture?.Dispose();
        entry.Texture = null;
        ReleasePreview(entry);
    }

    private sealed record DecodedLevels(List<TextureLevel>? Levels, string? Failure)
    {
        public static DecodedLevels Fail(string why) => new(null, why);
    }
}
