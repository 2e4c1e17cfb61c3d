using Kivo.Engine.Rendering;
using Raylib_cs;
using TextureFilter = Kivo.Engine.Rendering.TextureFilter;
using TextureWrap = Kivo.Engine.Rendering.TextureWrap;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// Textures on the GPU through rlgl: storage for every level is allocated empty (RGBA8, linear,
/// no sRGB decoding), rows arrive by sub-image updates of their own level, and sampling is set
/// once the last level is in. The CPU pixels are dropped once the texture is resident.
///
/// Allocating large storage is itself a freeze under a software GL (all the levels of an 8K texture
/// take about 130 ms as one immutable storage, freeing them 30 ms), so storage is made in a frame of
/// its own, kept when its texture is released, and given to the next texture of the same shape.
/// <see cref="Reserve"/> names how many storages of a shape to keep and has them made ahead
/// (<see cref="ReserveStep"/>); of other large shapes at most <see cref="MaxSpares"/> are kept.
/// Middling storage (a photosphere's small stand-in version, made and let go on every move) is
/// kept too, up to <see cref="SmallSparesMaxBytes"/>: freed and made again, the GL's allocations
/// of a few MiB each fragment the native heap, which then grows move after move.
///
/// Where the GL has no immutable storage, levels are made one call at a time, a slow level per
/// frame (level 0 of an 8K texture about 100 ms, level 1 150 ms). They are separate images to the
/// GL until it first draws with the texture; that first draw gathers them into one texture, a copy
/// of the whole storage on the frame thread (about 30 ms for an 8K photosphere). So such storage is
/// settled once whole, by a draw into a one-pixel target, as one more step of making it: the copy
/// falls on the loading screen, not on the frame that first shows the photosphere.
/// </summary>
public sealed unsafe class RaylibGpuBackend : IGpuTextureBackend
{
    private readonly List<GpuTexture> spares = new();
    private readonly List<GpuTexture> smallSpares = new();
    private long smallSpareBytes;
    private readonly Dictionary<(int Width, int Height, int MipLevels), int> reserved = new();
    private readonly Dictionary<(int Width, int Height, int MipLevels), int> inUse = new();
    private RenderTexture2D? settleTarget;
    private int maxTextureSize;

    public string Name => "raylib";

    public bool KeepsCpuPixels => false;

    public int MaxSpares { get; set; } = 1;

    /// <summary>Storage is made immutable, all levels at once, where the GL can; off, level by level (as on a GL without it).</summary>
    public bool UsesImmutableStorage { get; set; } = true;

    /// <summary>What the context says its largest texture side is, asked once (the window must exist).</summary>
    public int MaxTextureSize
    {
        get
        {
            if (maxTextureSize == 0)
            {
                GlFunctions.Load();
                int reported = GlFunctions.GetInteger(GlFunctions.MaxTextureSize);
                // Every OpenGL 3.3 context takes at least 1024; a context that answers nothing is taken at that.
                maxTextureSize = Math.Max(1024, reported);
            }
            return maxTextureSize;
        }
    }

    /// <summary>Storage smaller than this is freed and allocated plainly (icons, sprites), unless reserved.</summary>
    public long SpareMinimumBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Storage from this size up to <see cref="SpareMinimumBytes"/> is kept for reuse, the oldest freed beyond <see cref="SmallSparesMaxBytes"/>.</summary>
    public long SmallSpareMinimumBytes { get; set; } = 1L * 1024 * 1024;

    public long SmallSparesMaxBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Middling storage kept for reuse.</summary>
    public int SmallSpareCount => smallSpares.Count;

    public int LiveTextureCount { get; private set; }

    public long LiveBytes { get; private set; }

    public int SpareCount => spares.Count;

    /// <summary>Levels of storage made since the start, for measurements (each is an allocation).</summary>
    public int LevelsAllocated { get; private set; }

    public int PendingReservedLevels
    {
        get
        {
            int levels = 0;
            foreach (((int w, int h, int l), int count) in reserved)
            {
                int missing = count - Held(w, h, l);
                levels += Math.Max(0, missing) * l;
                levels += spares.Where(s => s.HasShape(w, h, l)).Sum(s => l - s.AllocatedLevels + (s.Settled ? 0 : 1));
            }
            return levels;
        }
    }

    public void Allocate(Texture texture)
    {
        var shape = (texture.Width, texture.Height, texture.MipLevelCount);
        GpuTexture gpu = TakeSpare(shape) ?? Create(shape);
        texture.BackendHandle = gpu;
        inUse[shape] = inUse.GetValueOrDefault(shape) + 1;
        LiveTextureCount++;
        LiveBytes += texture.ByteCount;
    }

    /// <summary>Levels smaller than this are made together with the level before them: they cost next to nothing.</summary>
    public long SlowLevelBytes { get; set; } = 4L * 1024 * 1024;

    public void AllocateLevel(Texture texture, int level)
    {
        GpuTexture gpu = Handle(texture);
        if (level >= gpu.AllocatedLevels)
        {
            MakeLevels(gpu, NextSlowLevelEnd(gpu));
        }
        if (gpu.IsWhole && !gpu.Settled)
        {
            Settle(gpu);
        }
    }

    public bool IsSlowToMake(Texture texture, int level) =>
        texture.BackendHandle is GpuTexture gpu && level >= gpu.AllocatedLevels && LevelBytes(gpu, level) >= SlowLevelBytes;

    private static long LevelBytes(GpuTexture gpu, int level) => (long)Math.Max(1, gpu.Width >> level) * Math.Max(1, gpu.Height >> level) * 4;

    /// <summary>Storage is reserved for one shape at a time (the photospheres of the property being toured); a new shape gives up the old one's.</summary>
    public void Reserve(int width, int height, int mipLevels, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var shape = (width, height, mipLevels);
        foreach (var other in reserved.Keys.Where(k => k != shape).ToList())
        {
            reserved.Remove(other);
            FreeSpares(s => s.HasShape(other.Width, other.Height, other.MipLevels));
        }
        reserved[shape] = count;
        // Kept storage beyond the new count goes (a smaller budget).
        while (Held(width, height, mipLevels) > count && spares.FindIndex(s => s.HasShape(width, height, mipLevels)) is int i and >= 0)
        {
            Free(spares[i]);
            spares.RemoveAt(i);
        }
    }

    private void FreeSpares(Predicate<GpuTexture> match)
    {
        foreach (GpuTexture s in spares.FindAll(match))
        {
            Free(s);
        }
        spares.RemoveAll(match);
    }

    public bool ReserveStep()
    {
        foreach (((int w, int h, int l), int count) in reserved)
        {
            if (spares.Find(s => s.HasShape(w, h, l) && !s.IsWhole) is { } partial)
            {
                MakeLevels(partial, NextSlowLevelEnd(partial));
                return true;
            }
            if (spares.Find(s => s.HasShape(w, h, l) && !s.Settled) is { } unsettled)
            {
                Settle(unsettled);
                return true;
            }
            if (Held(w, h, l) < count)
            {
                GpuTexture gpu = Create((w, h, l));
                MakeLevels(gpu, NextSlowLevelEnd(gpu));
                spares.Add(gpu);
                return true;
            }
        }
        return false;
    }

    /// <summary>Frees every spare storage and forgets the reservations (the window closing).</summary>
    public void TrimSpares()
    {
        FreeSpares(_ => true);
        smallSpares.ForEach(Free);
        smallSpares.Clear();
        smallSpareBytes = 0;
        reserved.Clear();
        if (settleTarget is { } target)
        {
            Raylib.UnloadRenderTexture(target);
            settleTarget = null;
        }
    }

    /// <summary>Draws one pixel with the whole storage of <paramref name="gpu"/>, so the GL gathers its levels now rather than on the frame that first shows it.</summary>
    private void Settle(GpuTexture gpu)
    {
        gpu.Settled = true;
        settleTarget ??= Raylib.LoadRenderTexture(1, 1);
        Raylib.BeginTextureMode(settleTarget.Value);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(0f, 1f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndTextureMode();
    }

    /// <summary>One slow level and the quick ones after it.</summary>
    private int NextSlowLevelEnd(GpuTexture gpu)
    {
        int end = gpu.AllocatedLevels + 1;
        while (end < gpu.MipLevels && LevelBytes(gpu, end) < SlowLevelBytes)
        {
            end++;
        }
        return end;
    }

    private int Held(int width, int height, int mipLevels) =>
        inUse.GetValueOrDefault((width, height, mipLevels)) + spares.Count(s => s.HasShape(width, height, mipLevels));

    private GpuTexture? TakeSpare((int Width, int Height, int MipLevels) shape)
    {
        // A whole one first: a partly made one costs allocations still.
        int i = spares.FindIndex(s => s.HasShape(shape.Width, shape.Height, shape.MipLevels) && s.IsWhole);
        if (i < 0)
        {
            i = spares.FindIndex(s => s.HasShape(shape.Width, shape.Height, shape.MipLevels));
        }
        if (i < 0)
        {
            return TakeSmallSpare(shape);
        }
        GpuTexture gpu = spares[i];
        spares.RemoveAt(i);
        return gpu;
    }

    private GpuTexture? TakeSmallSpare((int Width, int Height, int MipLevels) shape)
    {
        // The most recently kept first: the oldest are the ones to free when room is needed.
        int i = smallSpares.FindLastIndex(s => s.HasShape(shape.Width, shape.Height, shape.MipLevels));
        if (i < 0)
        {
            return null;
        }
        GpuTexture gpu = smallSpares[i];
        smallSpares.RemoveAt(i);
        smallSpareBytes -= gpu.ByteCount;
        return gpu;
    }

    /// <summary>A texture name without storage; its levels are made by <see cref="MakeLevels"/>.</summary>
    private static GpuTexture Create((int Width, int Height, int MipLevels) shape)
    {
        GlFunctions.Load();
        uint id = GlFunctions.GenTexture();
        if (id == 0)
        {
            throw new InvalidOperationException($"The GPU refused a {shape.Width}x{shape.Height} texture.");
        }
        return new GpuTexture(id, shape.Width, shape.Height, shape.MipLevels);
    }

    /// <summary>Makes the storage of the levels below <paramref name="levelCount"/> not made yet.</summary>
    private void MakeLevels(GpuTexture gpu, int levelCount)
    {
        GlFunctions.BindTexture(gpu.Id);
        if (gpu.AllocatedLevels == 0 && UsesImmutableStorage && GlFunctions.HasTexStorage)
        {
            // All levels in one piece: no later gathering, and one allocation instead of one per level.
            GlFunctions.TexStorage2D(gpu.MipLevels, gpu.Width, gpu.Height);
            gpu.AllocatedLevels = gpu.MipLevels;
            gpu.Settled = true;
            LevelsAllocated += gpu.MipLevels;
        }
        for (int level = gpu.AllocatedLevels; level < Math.Min(levelCount, gpu.MipLevels); level++)
        {
            GlFunctions.TexImage2D(level, Math.Max(1, gpu.Width >> level), Math.Max(1, gpu.Height >> level));
            gpu.AllocatedLevels = level + 1;
            LevelsAllocated++;
        }
        GlFunctions.BindTexture(0);
    }

    private static void Free(GpuTexture gpu)
    {
        if (!gpu.Freed)
        {
            gpu.Freed = true;
            Rlgl.UnloadTexture(gpu.Id);
        }
    }

    public void UploadRows(Texture texture, int level, int firstRow, int rowCount, ReadOnlySpan<byte> rgba)
    {
        GpuTexture gpu = Handle(texture);
        TextureLevel l = texture.Levels[level];
        GlFunctions.BindTexture(gpu.Id);
        GlFunctions.PixelStore(GlFunctions.UnpackAlignment, 1);
        fixed (byte* p = rgba)
        {
            GlFunctions.TexSubImage2D(level, 0, firstRow, l.Width, rowCount, p);
        }
        GlFunctions.BindTexture(0);
    }

    public void Complete(Texture texture)
    {
        GpuTexture gpu = Handle(texture);
        GlFunctions.BindTexture(gpu.Id);
        GlFunctions.TexParameter(GlFunctions.TextureBaseLevel, 0);
        GlFunctions.TexParameter(GlFunctions.TextureMaxLevel, gpu.MipLevels - 1);
        int min = texture.Filter switch
        {
            TextureFilter.Point => GlFunctions.Nearest,
            TextureFilter.Trilinear when texture.HasMipMaps => GlFunctions.LinearMipmapLinear,
            _ => GlFunctions.Linear,
        };
        GlFunctions.TexParameter(GlFunctions.TextureMinFilter, min);
        GlFunctions.TexParameter(GlFunctions.TextureMagFilter, texture.Filter == TextureFilter.Point ? GlFunctions.Nearest : GlFunctions.Linear);
        GlFunctions.TexParameter(GlFunctions.TextureWrapS, texture.WrapU == TextureWrap.Repeat ? GlFunctions.Repeat : GlFunctions.ClampToEdge);
        GlFunctions.TexParameter(GlFunctions.TextureWrapT, texture.WrapV == TextureWrap.Repeat ? GlFunctions.Repeat : GlFunctions.ClampToEdge);
        GlFunctions.BindTexture(0);
    }

    public void Release(Texture texture)
    {
        if (texture.BackendHandle is GpuTexture gpu && !gpu.Freed)
        {
            LiveTextureCount--;
            LiveBytes -= texture.ByteCount;
            var shape = (gpu.Width, gpu.Height, gpu.MipLevels);
            inUse[shape] = inUse.GetValueOrDefault(shape) - 1;
            if (reserved.TryGetValue(shape, out int count))
            {
                if (Held(gpu.Width, gpu.Height, gpu.MipLevels) < count)
                {
                    spares.Add(gpu);
                }
                else
                {
                    Free(gpu);
                }
            }
            else if (texture.ByteCount >= SpareMinimumBytes && MaxSpares > 0)
            {
                spares.Add(gpu);
                while (spares.Count(s => !reserved.ContainsKey((s.Width, s.Height, s.MipLevels))) > MaxSpares)
                {
                    int oldest = spares.FindIndex(s => !reserved.ContainsKey((s.Width, s.Height, s.MipLevels)));
                    Free(spares[oldest]);
                    spares.RemoveAt(oldest);
                }
            }
            else if (gpu.ByteCount >= SmallSpareMinimumBytes && gpu.ByteCount < SpareMinimumBytes && gpu.ByteCount <= SmallSparesMaxBytes && gpu.IsWhole)
            {
                KeepSmallSpare(gpu);
            }
            else
            {
                Free(gpu);
            }
        }
        texture.BackendHandle = null;
    }

    private void KeepSmallSpare(GpuTexture gpu)
    {
        smallSpares.Add(gpu);
        smallSpareBytes += gpu.ByteCount;
        while (smallSpareBytes > SmallSparesMaxBytes)
        {
            GpuTexture oldest = smallSpares[0];
            smallSpares.RemoveAt(0);
            smallSpareBytes -= oldest.ByteCount;
            Free(oldest);
        }
    }

    /// <summary>The drawable GPU texture of a resident texture.</summary>
    public static bool TryGet(Texture texture, out Texture2D texture2D)
    {
        if (texture.IsResident && texture.BackendHandle is GpuTexture gpu && !gpu.Freed)
        {
            texture2D = gpu.AsTexture2D();
            return true;
        }
        texture2D = default;
        return false;
    }

    private static GpuTexture Handle(Texture texture) =>
        texture.BackendHandle as GpuTexture ?? throw new InvalidOperationException($"{texture} has no GPU storage.");
}
