using Kivo.App.Model.Assets;
using Kivo.Engine.Imaging;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;

namespace Kivo.App.Viewer.Photosphere;

/// <summary>
/// Decoded and uploaded photospheres, kept within a budget of bytes and evicted least recently
/// used first. Files are read, decoded and given their mip levels off the frame thread, then
/// uploaded a slice per frame by the engine's uploader; the frame thread only ever waits for
/// them by polling. Entries in use (on the sphere, or awaited by a swap) are pinned and never
/// evicted; every texture the cache lets go of is disposed, so touring does not grow memory.
/// Main thread only, apart from the decode work it starts.
/// </summary>
public sealed class PhotosphereTextureCache : IDisposable
{
    /// <summary>Room for a handful of 4K photospheres with their mip levels, or two 8K ones.</summary>
    public const long DEFAULT_BUDGET_BYTES = 384L * 1024 * 1024;

    public const int MAX_CONCURRENT_PREFETCHES = 1;

    private readonly EngineRuntime runtime;
    private readonly Dictionary<string, PhotosphereTextureEntry> entries = new(StringComparer.Ordinal);
    private readonly LinkedList<PhotosphereTextureEntry> useOrder = new();
    private readonly Queue<PhotosphereTextureEntry> prefetchQueue = new();
    private int prefetchesRunning;
    private long largestTextureBytes;
    private bool disposed;

    public PhotosphereTextureCache(EngineRuntime runtime, long budgetBytes = DEFAULT_BUDGET_BYTES)
    {
        this.runtime = runtime;
        BudgetBytes = budgetBytes;
    }

    public long BudgetBytes { get; set; }

    /// <summary>Bytes of every texture the cache holds.</summary>
    public long TotalBytes => entries.Values.Sum(e => e.Bytes);

    public int Count => entries.Count;

    public IEnumerable<PhotosphereTextureEntry> Entries => useOrder;

    /// <summary>Decodes started by prefetching (not by a request), for measurements.</summary>
    public int PrefetchesStarted { get; private set; }

    /// <summary>Requests that found their texture ready.</summary>
    public int Hits { get; private set; }

    public int Misses { get; private set; }

    public PhotosphereTextureEntry? Find(ImageAsset asset) =>
        asset.PathAndFileName is { } path ? entries.GetValueOrDefault(path) : null;

    /// <summary>The photosphere is wanted now: its decode starts at once unless it is cached or under way.</summary>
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
        if (entry.State == PhotosphereTextureState.Queued)
        {
            StartDecode(entry, prefetch: false);
        }
        Touch(entry);
        return entry;
    }

    /// <summary>
    /// The photospheres likely to be asked for next, most likely first. Earlier prefetches not yet
    /// started are dropped; as many of these are decoded, one at a time, as fit in the budget
    /// beside what is pinned.
    /// </summary>
    public void Prefetch(IEnumerable<ImageAsset> assets)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        while (prefetchQueue.TryDequeue(out PhotosphereTextureEntry? stale))
        {
            if (stale.State == PhotosphereTextureState.Queued && stale.Pins == 0)
            {
                Remove(stale);
            }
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
            PhotosphereTextureEntry entry = existing ?? GetOrAdd(asset);
            wanted.Add(entry);
            if (entry.State == PhotosphereTextureState.Queued)
            {
                prefetchQueue.Enqueue(entry);
            }
        }
        // The most likely ends up most recently used, so it is the last to be evicted.
        for (int i = wanted.Count - 1; i >= 0; i--)
        {
            Touch(wanted[i]);
        }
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
        Trim();
    }

    /// <summary>Evicts the least recently used unpinned entries until the cache is within its budget.</summary>
    public void Trim()
    {
        long total = TotalBytes;
        LinkedListNode<PhotosphereTextureEntry>? node = useOrder.Last;
        while (total > BudgetBytes && node is not null)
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
        while (prefetchesRunning < MAX_CONCURRENT_PREFETCHES && prefetchQueue.TryDequeue(out PhotosphereTextureEntry? next))
        {
            if (next.State == PhotosphereTextureState.Queued && entries.ContainsKey(next.Path))
            {
                StartDecode(next, prefetch: true);
            }
        }
    }

    private void StartDecode(PhotosphereTextureEntry entry, bool prefetch)
    {
        entry.State = PhotosphereTextureState.Decoding;
        if (prefetch)
        {
            prefetchesRunning++;
            PrefetchesStarted++;
        }
        string? path = entry.Asset.PathAndFileName;
        string name = entry.Asset.Name ?? "";
        CancellationToken ct = entry.Cancellation.Token;
        _ = Task.Run(async () =>
        {
            DecodedLevels result = await DecodeAsync(path, name, ct).ConfigureAwait(false);
            runtime.Dispatcher.Post(() => Finish(entry, result, prefetch));
        });
    }

    private static async Task<DecodedLevels> DecodeAsync(string? path, string name, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return DecodedLevels.Fail("the file does not exist");
        }
        try
        {
            DecodeResult decoded = await ImagingService.Shared.DecodeFileAsync(path, ImageLimits.Photosphere, ct).ConfigureAwait(false);
            if (!decoded.Succeeded)
            {
                return DecodedLevels.Fail(decoded.Failure + ": " + decoded.Message);
            }
            // Upright by its EXIF orientation, and a partial panorama in its place on the sphere.
            DecodedImage placed = PanoramaPlacement.Apply(decoded.Image!, PanoramaMetadata.ReadFile(path), ImageLimits.Photosphere);
            MipChain chain = MipChain.Build(placed, ct);
            var levels = chain.Levels.Select(l => new TextureLevel(l.Width, l.Height, l.Pixels)).ToList();
            return new DecodedLevels(levels, null);
        }
        catch (OperationCanceledException)
        {
            return DecodedLevels.Fail("cancelled");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return DecodedLevels.Fail(ex.Message);
        }
    }

    private void Finish(PhotosphereTextureEntry entry, DecodedLevels result, bool prefetch)
    {
        if (prefetch)
        {
            prefetchesRunning--;
        }
        bool stillWanted = !disposed && entries.TryGetValue(entry.Path, out PhotosphereTextureEntry? current) && ReferenceEquals(current, entry);
        if (stillWanted)
        {
            if (result.Levels is { } levels)
            {
                var texture = new Texture(levels, entry.Asset.Name ?? "") { WrapU = TextureWrap.Repeat };
                entry.Texture = texture;
                entry.State = PhotosphereTextureState.Uploading;
                largestTextureBytes = Math.Max(largestTextureBytes, texture.ByteCount);
                texture.BecameResident += _ => entry.State = entry.State == PhotosphereTextureState.Uploading ? PhotosphereTextureState.Ready : entry.State;
                TextureUploader.Of(runtime).Enqueue(texture);
            }
            else
            {
                entry.Texture = CreatePlaceholder();
                entry.State = PhotosphereTextureState.Failed;
                entry.FailureMessage = result.Failure;
                if (entry.Pins == 0 && prefetch)
                {
                    // A prefetch that failed is forgotten; the request, if it comes, reports it.
                    Remove(entry);
                }
            }
            Trim();
        }
        if (!disposed)
        {
            PumpPrefetches();
        }
    }

    /// <summary>The tiny uniform image shown when a photosphere cannot be loaded.</summary>
    public static Texture CreatePlaceholder() => Texture.Solid(8, 4, 128, 128, 128, 255, mipMaps: true, name: "photosphere placeholder");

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
        entry.Cancellation.Cancel();
        entry.Texture?.Dispose();
        entry.Texture = null;
    }

    private sealed record DecodedLevels(List<TextureLevel>? Levels, string? Failure)
    {
        public static DecodedLevels Fail(string why) => new(null, why);
    }
}
