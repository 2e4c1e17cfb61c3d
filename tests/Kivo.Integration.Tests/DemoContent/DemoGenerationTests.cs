/*
 * Exercises DemoGenerator.Generate end to end against a real temporary folder. Each test writes
 * below its own root, then inspects the files that result: their bytes, the version check through
 * IsUpToDate, and whatever else lies in root. Root serves as the parent of the content folder, so
 * listing it also exposes working folders left beside the content. SynchronousProgress lets a test
 * watch or cancel a run from inside it.
 */
using Kivo.DemoContent;

namespace Kivo.Integration.Tests.DemoContent;

/// <summary>Generation is deterministic, replaces only earlier demo content, and leaves nothing half-made.</summary>
public sealed class DemoGenerationTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, and the folder does not exist until a test or the generator
    /// creates it. xUnit builds a new instance per test, so tests never share a root.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kivo-demo-gen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test whose generation is refused may never create root. Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheSameSeedAndSizeGiveTheSameBytesAndAnotherSeedOtherPictures()
    {
        string a = Path.Combine(root, "a"), b = Path.Combine(root, "b"), c = Path.Combine(root, "c");
        DemoGenerator.Generate(new DemoOptions(a, DemoGenerator.MIN_SIZE, 7));
        DemoGenerator.Generate(new DemoOptions(b, DemoGenerator.MIN_SIZE, 7));
        DemoGenerator.Generate(new DemoOptions(c, DemoGenerator.MIN_SIZE, 8));

        var files = Files(a);
        Assert.Equal(files, Files(b));
        Assert.Equal(files, Files(c));
        foreach (string file in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(a, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, file))), file);
        }

        // Both seeds give the same file names, so the seed has to show in the bytes. One differing
        // picture is enough.
        Assert.Contains(files, f => f.EndsWith(".jpg", StringComparison.Ordinal)
            && !File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(c, f))));
    }

    [Fact]
    public void RegeneratingReplacesEarlierContentAndProgressReachesTheTotal()
    {
        string content = Path.Combine(root, "content");
        DemoGenerator.Generate(new DemoOptions(content, DemoGenerator.MIN_SIZE));
        string stale = Path.Combine(content, "files", "demo-house", "stale.jpg");
        File.WriteAllText(stale, "old");
        // Overwriting the version file is what makes IsUpToDate return false, although the rest of
        // the content is intact.
        File.WriteAllText(Path.Combine(content, "demo-version.txt"), "older");
        Assert.False(DemoGenerator.IsUpToDate(content));

        var reports = new List<DemoProgress>();
        DemoGenerator.Generate(new DemoOptions(content, DemoGenerator.MIN_SIZE), new SynchronousProgress(reports.Add));

        Assert.True(DemoGenerator.IsUpToDate(content));
        Assert.False(File.Exists(stale));
        Assert.NotEmpty(reports);
        // Done must go up by exactly one per report starting at 1, so three reports read 1, 2, 3
        // with nothing skipped or repeated.
        Assert.Equal(Enumerable.Range(1, reports.Count), reports.Select(r => r.Done));
        Assert.All(reports, r => Assert.Equal(reports[^1].Total, r.Total));
        Assert.Equal(reports[^1].Total, reports[^1].Done);
        // Nothing is left beside the content folder.
        Assert.Equal([content], Directory.GetFileSystemEntries(root));
    }

    [Fact]
    public void AFolderHoldingOtherFilesIsNeverReplaced()
    {
        string folder = Path.Combine(root, "documents");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");

        Assert.Throws<IOException>(() => DemoGenerator.Generate(new DemoOptions(folder, DemoGenerator.MIN_SIZE)));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "notes.txt")));
        Assert.Equal([folder], Directory.GetFileSystemEntries(root));
    }

    [Fact]
    public void ACancelledGenerationLeavesNoContentBehind()
    {
        string content = Path.Combine(root, "content");
        using var cancel = new CancellationTokenSource();
        var progress = new SynchronousProgress(p =>
        {
            if (p.Done == 3)
            {
                cancel.Cancel();
            }
        });
        Assert.ThrowsAny<OperationCanceledException>(() => DemoGenerator.Generate(new DemoOptions(content, DemoGenerator.MIN_SIZE), progress, cancel.Token));
        // Root itself may be absent or empty. The existence test comes first because enumerating a
        // missing folder throws.
        Assert.False(Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any());
        Assert.False(DemoGenerator.IsUpToDate(content));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(255)]
    [InlineData(1023)]
    [InlineData(32768)]
    public void ImpossibleSizesAreRefused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DemoGenerator.Generate(new DemoOptions(Path.Combine(root, "x"), size)));
        Assert.False(Directory.Exists(Path.Combine(root, "x")));
    }

    private static List<string> Files(string dir) =>
        [.. Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Progress&lt;T&gt; would post its callbacks elsewhere, so they could arrive late or out of
    /// order. Calling straight through keeps the reports in sequence and lets the cancellation at
    /// step 3 take effect during the run.
    /// </summary>
    private sealed class SynchronousProgress(Action<DemoProgress> report) : IProgress<DemoProgress>
    {
        public void Report(DemoProgress value) => report(value);
    }
}
