/*
 * Checks how TextureUploader spreads texture data over frames, and how it releases, cancels and
 * recovers. Each test installs a backend on a headless host or uses the default one, then queues
 * textures with Enqueue or sends them through UploadNow. Stepping the host pumps the queue. The
 * probe backends delegate allocation and release to a NullGpuBackend, whose live count shows
 * leaks, and keep a log that shows order. Panorama supplies textures with full mip chains and
 * noisy pixels, so rows sent from the wrong place are noticed.
 */
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.Rendering.Null;

namespace Kivo.Engine.Tests.Rendering;

public sealed class TextureUploaderTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public TextureUploaderTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, InMemorySettings = true });
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>Records the largest amount a single frame sent to the backend.</summary>
    private sealed class FrameBudgetProbe : IGpuTextureBackend
    {
        private readonly NullGpuBackend inner = new();
        /// <summary>
        /// Bytes received since the last EndFrame. It measures one frame just when a test hooks
        /// EndFrame to FrameStarted; otherwise it keeps growing.
        /// </summary>
        private long thisFrame;

        public string Name => "probe";

        /// <summary>
        /// Tells the uploader whether the texture's CPU pixels stay after the upload; a test sets
        /// it to false to see them dropped.
        /// </summary>
        public bool KeepsCpuPixels { get; init; } = true;

        public long MostInOneFrame { get; private set; }

        public int Live => inner.LiveTextureCount;

        public List<string> Log { get; } = new();

        public void EndFrame() => thisFrame = 0;

        public void Allocate(Texture texture)
        {
            Log.Add("allocate");
            inner.Allocate(texture);
        }

        public void UploadRows(Texture texture, int level, int firstRow, int rowCount, ReadOnlySpan<byte> rgba)
        {
            // A slice has to be whole rows and has to match the texture's own bytes from firstRow
            // on, so a wrong offset fails here and not just as a wrong total.
            Assert.Equal(texture.Levels[level].Stride * rowCount, rgba.Length);
            Assert.Equal(texture.Levels[level].Pixels.AsSpan(firstRow * texture.Levels[level].Stride, rgba.Length).ToArray(), rgba.ToArray());
            thisFrame += rgba.Length;
            MostInOneFrame = Math.Max(MostInOneFrame, thisFrame);
        }

        public void Complete(Texture texture) => Log.Add("complete");

        public void Reserve(int width, int height, int mipLevels, int count) => Log.Add("reserve");

        public void Release(Texture texture)
        {
            Log.Add("release");
            inner.Release(texture);
        }
    }

    /// <summary>
    /// Builds levels down to 1x1, halving each side and stopping at 1: 64x32 gives 32x16, 16x8,
    /// 8x4, 4x2, 2x1 and 1x1, seven levels in all. The caller owns the texture and has to dispose
    /// it or hand it on.
    /// </summary>
    private static Texture Panorama(int width, int height, string name)
    {
        var levels = new List<TextureLevel>();
        int w = width;
        int h = height;
        // Seeded from the size, so a run can be repeated and two textures of equal size hold the
        // same pixels.
        var random = new Random(width + height);
        while (true)
        {
            byte[] px = new byte[w * h * 4];
            random.NextBytes(px);
            levels.Add(new TextureLevel(w, h, px));
            if (w == 1 && h == 1)
            {
                break;
            }
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return new Texture(levels, name);
    }

    [Fact]
    public void UploadIsSlicedWithinTheFrameBudgetAndReportsResidency()
    {
        var probe = new FrameBudgetProbe();
        TextureUploader uploader = TextureUploader.Install(host.Runtime, probe);
        // Resets the probe's count at each frame start, so that the maximum is taken over one
        // frame's slices.
        host.Runtime.FrameStarted += probe.EndFrame;
        uploader.BytesPerFrame = 64 * 1024;
        // Lifts the time limit, leaving the byte budget alone to decide the number of frames; a
        // slow machine would otherwise need more.
        uploader.MaxMillisecondsPerFrame = double.MaxValue;
        using Texture texture = Panorama(512, 256, "pano");
        bool announced = false;
        texture.BecameResident += _ => announced = true;

        TextureUpload upload = uploader.Enqueue(texture);
        // Queuing a texture that is already waiting returns the running upload instead of sending
        // the data twice.
        Assert.Same(upload, uploader.Enqueue(texture));
        int frames = 0;
        float lastProgress = 0f;
        // The cap on frames turns an upload that never finishes into a failed assertion instead of
        // an endless loop.
        while (!upload.IsDone && frames < 1000)
        {
            host.Step();
            frames++;
            Assert.True(upload.Progress >= lastProgress);
            lastProgress = upload.Progress;
        }

        Assert.True(upload.IsDone);
        Assert.True(announced);
        Assert.True(texture.IsResident);
        // 512x256 RGBA with its mip chain is ~699 KB: about eleven frames at 64 KiB.
        Assert.InRange(frames, 10, 13);
        Assert.True(probe.MostInOneFrame <= 64 * 1024, $"A frame carried {probe.MostInOneFrame} bytes.");
        // Equal byte counts show that the slices covered the complete mip chain with nothing sent
        // twice.
        Assert.Equal(texture.ByteCount, upload.BytesUploaded);
        Assert.NotNull(texture.Pixels); // the null backend keeps the CPU copy
        Assert.Equal(new[] { "allocate", "complete" }, probe.Log);
    }

    [Fact]
    public void ABackendThatKeepsNoCpuCopyGetsThePixelsReleased()
    {
        var probe = new FrameBudgetProbe { KeepsCpuPixels = false };
        TextureUploader uploader = TextureUploader.Install(host.Runtime, probe);
        using Texture texture = Panorama(64, 32, "small");
        // UploadNow finishes within the call: the texture is resident although no frame has run.
        uploader.UploadNow(texture);
        Assert.True(texture.IsResident);
        Assert.Null(texture.Pixels);
        // The levels stay in the list with their sizes; just their pixel arrays are let go.
        Assert.All(texture.Levels, l => Assert.Null(l.Pixels));
        Assert.Equal(0, uploader.PendingCount);
    }

    [Fact]
    public void DisposingMidUploadStopsItAndFreesTheBackendCopyOnce()
    {
        var probe = new FrameBudgetProbe();
        TextureUploader uploader = TextureUploader.Install(host.Runtime, probe);
        // Level 0 of the first texture is 256 x 128 x 4 = 131072 bytes, eight frames at this
        // budget, so two steps leave it half-way.
        uploader.BytesPerFrame = 16 * 1024;
        Texture first = Panorama(256, 128, "first");
        using Texture second = Panorama(32, 16, "second");
        TextureUpload a = uploader.Enqueue(first);
        TextureUpload b = uploader.Enqueue(second);
        host.Step(2);
        // One live texture means that the second has not been allocated yet: it waits until the
        // first is out of the way.
        Assert.Equal(1, probe.Live);

        first.Dispose();
        // The second Dispose must do nothing, which the single release in the log below confirms.
        first.Dispose();
        Assert.True(a.IsCancelled);
        Assert.Equal(0, probe.Live);
        host.RunUntil(() => b.IsDone, 100);
        Assert.True(b.IsDone);
        Assert.Equal(new[] { "allocate", "release", "allocate", "complete" }, probe.Log);
        // A disposed texture is turned away at the call, not later when the queue reaches it.
        Assert.Throws<ObjectDisposedException>(() => uploader.Enqueue(first));
    }

    [Fact]
    public void DisposalFromAnotherThreadIsReleasedOnTheNextFrame()
    {
        var probe = new FrameBudgetProbe();
        TextureUploader uploader = TextureUploader.Install(host.Runtime, probe);
        Texture t = Panorama(16, 16, "t");
        uploader.UploadNow(t);
        // A thread of its own: a pool thread could be the one this test runs on.
        var other = new Thread(t.Dispose);
        other.Start();
        // The time limit makes a blocked Dispose fail the test instead of hanging it.
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        // Dispose on a foreign thread leaves the backend copy alive; the release is carried out
        // when the host next runs a frame.
        Assert.Equal(1, probe.Live);
        host.Step();
        Assert.Equal(0, probe.Live);
    }

    [Fact]
    public void TouringReplacesTheMainTextureWithoutKeepingOldOnes()
    {
        var backend = new NullGpuBackend();
        TextureUploader uploader = TextureUploader.Install(host.Runtime, backend);
        var material = new Material("photosphere", MaterialShader.Equirectangular);
        var shown = new List<Texture>();
        for (int scan = 0; scan < 25; scan++)
        {
            Texture next = Panorama(64, 32, "scan " + scan);
            TextureUpload upload = uploader.Enqueue(next);
            Assert.True(host.RunUntil(() => upload.IsDone, 50));
            // The material disposes the texture it held before. Until this call the old and the
            // new one are both allocated, so the count is checked just afterwards.
            material.ReplaceMainTexture(next);
            shown.Add(next);
            Assert.True(backend.LiveTextureCount <= 1, $"{backend.LiveTextureCount} textures alive after scan {scan}.");
        }
        Assert.All(shown.Take(24), t => Assert.True(t.IsDisposed));
        Assert.False(shown[^1].IsDisposed);
        // Replacing a texture with itself must not dispose it, or the material would be left
        // showing a dead one.
        material.ReplaceMainTexture(shown[^1]); // putting the same texture back keeps it
        Assert.False(shown[^1].IsDisposed);
        Assert.Equal(uploader.AllocatedCount, backend.LiveTextureCount);
    }

    /// <summary>
    /// Throws on allocation for widths above 64 and takes smaller textures. The throw comes before
    /// the inner backend is reached, so a refused texture never adds to Live.
    /// </summary>
    private sealed class RefusingBackend : IGpuTextureBackend
    {
        private readonly NullGpuBackend inner = new();

        public string Name => "refusing";

        public bool KeepsCpuPixels => true;

        public int Live => inner.LiveTextureCount;

        public void Allocate(Texture texture)
        {
            if (texture.Width > 64)
            {
                throw new InvalidOperationException($"The GPU refused a {texture.Width}x{texture.Height} texture.");
            }
            inner.Allocate(texture);
        }

        public void UploadRows(Texture texture, int level, int firstRow, int rowCount, ReadOnlySpan<byte> rgba)
        {
        }

        public void Complete(Texture texture)
        {
        }

        public void Release(Texture texture) => inner.Release(texture);

        public void Reserve(int width, int height, int mipLevels, int count)
        {
        }
    }

    [Fact]
    public void ATextureTheBackendRefusesFailsAloneAndTheQueueGoesOn()
    {
        var backend = new RefusingBackend();
        TextureUploader uploader = TextureUploader.Install(host.Runtime, backend);
        using Texture huge = Panorama(128, 64, "huge");
        using Texture small = Panorama(32, 16, "small");
        TextureUpload refused = uploader.Enqueue(huge);
        TextureUpload fine = uploader.Enqueue(small);
        host.Step(3);
        Assert.True(refused.Failed);
        // IsFinished also covers failure, while IsDone means success. Code that waits on IsDone
        // alone would wait forever for a refused texture.
        Assert.True(refused.IsFinished);
        Assert.False(refused.IsDone);
        // The text comes from the exception thrown in Allocate, which the uploader catches and
        // keeps instead of letting it break the frame.
        Assert.Contains("refused", refused.Error);
        Assert.True(fine.IsDone);
        Assert.Equal(1, backend.Live);
    }

    [Fact]
    public void HeadlessRunsGetANullUploaderPumpedEveryFrame()
    {
        // No backend is installed here, so Of has to supply an uploader, and the same one on each
        // call.
        TextureUploader uploader = TextureUploader.Of(host.Runtime);
        Assert.Same(uploader, TextureUploader.Of(host.Runtime));
        using Texture t = Texture.Solid(8, 4, 128, 128, 128, mipMaps: true, name: "placeholder");
        Assert.Equal(4, t.MipLevelCount);
        // Reads the last pixel of the 8x4 level. Solid was given three channels, and alpha comes
        // out as 255.
        Assert.Equal((128, 128, 128, 255), ((int)t.GetPixel(7, 3).R, (int)t.GetPixel(7, 3).G, (int)t.GetPixel(7, 3).B, (int)t.GetPixel(7, 3).A));
        TextureUpload upload = uploader.Enqueue(t);
        host.Step();
        Assert.True(upload.IsDone);
    }

    /// <summary>
    /// Halving rounds down and stops at 1: 5x3 goes to 2x1 and then 1x1, while 4x3 after 8x4 is
    /// wrong because the height should be 2.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 4, 2, 2, 1, true)]
    [InlineData(8, 4, 4, 3, 1, 1, false)]
    [InlineData(5, 3, 2, 1, 1, 1, true)]
    public void MipLevelsMustHalveThePreviousLevel(int w0, int h0, int w1, int h1, int w2, int h2, bool valid)
    {
        TextureLevel L(int w, int h) => new(w, h, new byte[w * h * 4]);
        var levels = new[] { L(w0, h0), L(w1, h1), L(w2, h2) };
        if (valid)
        {
            Assert.Equal(3, new Texture(levels).MipLevelCount);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => new Texture(levels));
        }
    }

    /// <summary>A backend whose level 0 storage is slow to make and which has reserved storage to make, logging per frame.</summary>
    private sealed class StorageProbe : IGpuTextureBackend
    {
        private readonly NullGpuBackend inner = new();
        /// <summary>
        /// Texture and level pairs whose storage exists. It decides what counts as slow and guards
        /// against rows arriving too early.
        /// </summary>
        private readonly HashSet<(Texture, int)> made = new();

        /// <summary>
        /// Counted by the test through FrameStarted, so log entries carry the frame in which they
        /// happened.
        /// </summary>
        public int Frame { get; set; }

        public int ReservedLeft { get; set; }

        public List<string> Log { get; } = new();

        public string Name => "storage probe";

        public bool KeepsCpuPixels => true;

        public void Allocate(Texture texture) => inner.Allocate(texture);

        public void AllocateLevel(Texture texture, int level)
        {
            // Add returns false for a pair already present, so asking again for the same level
            // leaves no second entry.
            if (made.Add((texture, level)))
            {
                Log.Add($"{Frame}: make {texture.Name} level {level}");
            }
        }

        /// <summary>
        /// Just level 0 counts as slow, and just until it is made, so the smaller levels may share
        /// a frame with rows.
        /// </summary>
        public bool IsSlowToMake(Texture texture, int level) => level == 0 && !made.Contains((texture, level));

        public void UploadRows(Texture texture, int level, int firstRow, int rowCount, ReadOnlySpan<byte> rgba)
        {
            Assert.Contains((texture, level), made);
            Log.Add($"{Frame}: rows {texture.Name} level {level}");
        }

        public void Complete(Texture texture) => Log.Add($"{Frame}: complete {texture.Name}");

        public void Release(Texture texture) => inner.Release(texture);

        public void Reserve(int width, int height, int mipLevels, int count) => ReservedLeft = count;

        /// <summary>
        /// Makes one reserved texture per call and returns false once none are left, which lets the
        /// uploader spread the work.
        /// </summary>
        public bool ReserveStep()
        {
            if (ReservedLeft == 0)
            {
                return false;
            }
            ReservedLeft--;
            Log.Add($"{Frame}: reserve");
            return true;
        }
    }

    [Fact]
    public void Urgent_textures_go_first_new_storage_takes_a_frame_of_its_own_and_reserving_waits_until_nothing_is_queued()
    {
        var probe = new StorageProbe();
        TextureUploader uploader = TextureUploader.Install(host.Runtime, probe);
        host.Runtime.FrameStarted += () => probe.Frame++;
        uploader.MaxMillisecondsPerFrame = double.MaxValue;
        using Texture later = Panorama(8, 4, "later");
        using Texture urgent = Panorama(8, 4, "urgent");
        // Reserved before anything is queued, so that a reservation done too early would show up
        // ahead of the uploads in the log.
        uploader.Reserve(8, 4, 4, 2);
        uploader.Enqueue(later);
        uploader.Enqueue(urgent, urgent: true);
        for (int i = 0; i < 12; i++)
        {
            host.Step();
        }

        Assert.True(urgent.IsResident && later.IsResident);
        string[] log = probe.Log.ToArray();
        // The urgent texture's storage, then its rows a frame later; the other one after it; reserving last.
        Assert.Equal("1: make urgent level 0", log[0]);
        Assert.StartsWith("2: rows urgent level 0", log[1]);
        int completeUrgent = Array.IndexOf(log, log.First(l => l.EndsWith("complete urgent", StringComparison.Ordinal)));
        // FindIndex gives -1 when the entry is missing, so this also fails if the other texture's
        // storage was never made.
        Assert.True(completeUrgent < Array.FindIndex(log, l => l.Contains("make later", StringComparison.Ordinal)));
        foreach (string made in log.Where(l => l.Contains("make", StringComparison.Ordinal) && l.EndsWith("level 0", StringComparison.Ordinal)))
        {
            // Takes the frame number in front of the colon. The colon is put back in the search
            // below, so frame 1 does not match frame 10.
            string frame = made[..made.IndexOf(':', StringComparison.Ordinal)];
            Assert.DoesNotContain(log, l => l.StartsWith(frame + ": rows", StringComparison.Ordinal));
        }
        int lastUpload = Array.FindLastIndex(log, l => l.Contains("complete", StringComparison.Ordinal));
        Assert.Equal(2, log.Skip(lastUpload + 1).Count(l => l.EndsWith("reserve", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Take(lastUpload), l => l.EndsWith("reserve", StringComparison.Ordinal));
    }
}
