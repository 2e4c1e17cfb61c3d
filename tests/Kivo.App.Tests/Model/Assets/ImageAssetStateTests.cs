/*
 * Checks that an image asset works out its state from the file on disk, the expected size and
 * whether the property came from the cache, and that deletion touches only the asset's own file.
 * The table feeds one test, which writes a file of the given length, queries the state and
 * compares the logged lines; the other tests cover assets without a usable path and deletion.
 */
using Kivo.App.Model.Assets;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Tests.Model.Assets;

public sealed class ImageAssetStateTests
{
    /// <summary>
    /// A missing file decides the state whatever the rest says. An expected size of 0 gives nothing
    /// to compare with: online the file needs verification, from the cache it is accepted without a
    /// log line. With 99 bytes against 100 the mismatch is logged in both cases, but a cached
    /// property still accepts the file.
    /// </summary>
    public static TheoryData<int?, long, bool, AssetState, bool> Cases => new()
    {
        // file length (null: no file), expected size, property read from cache, state, size mismatch logged
        { 100, 100, false, AssetState.FileDownloaded, false },
        { 100, 0, false, AssetState.NeedsVerification, false },
        { 100, 0, true, AssetState.FileDownloaded, false },
        { 99, 100, false, AssetState.NeedsVerification, true },
        { 99, 100, true, AssetState.FileDownloaded, true },
        { null, 100, false, AssetState.NoFileExists, false },
        { null, 100, true, AssetState.NoFileExists, false },
        { null, 0, true, AssetState.NoFileExists, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_state_is_the_disks_verdict(int? fileLength, long expectedSize, bool offline, AssetState expected, bool mismatchLogged)
    {
        using var data = new TestDataFolder();
        string path = Path.Join(data.Root, "scan-" + Guid.NewGuid().ToString("N") + ".jpg");
        if (fileLength is int length)
        {
            File.WriteAllBytes(path, new byte[length]);
        }
        var log = new EngineLog();
        // The state starts as Downloading, which no row expects, so the result must have been
        // computed.
        var asset = new ImageAsset(ImageAssetType.Photosphere)
        {
            Log = log,
            PathAndFileName = path,
            ExpectedSize = expectedSize,
            ParentPropertyUsingCachedDataAtRetrievalTime = offline,
            State = AssetState.Downloading,
        };
        var lines = new List<string>();
        // Keeps only lines that name this test's unique path; the lock covers lines written from
        // another thread.
        void Listen(EngineLogLevel level, string line)
        {
            if (line.Contains(path, StringComparison.Ordinal))
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        }
        log.LineWritten += Listen;
        Assert.Equal(expected, asset.ComputeAndQueryState());
        if (mismatchLogged)
        {
            Assert.Equal(["Size mismatch: Path and file: " + path + ", Actual length: " + fileLength + ", Expected Length: " + expectedSize], lines);
        }
        else
        {
            Assert.Empty(lines);
        }
    }

    [Fact]
    public void An_asset_without_a_safe_path_has_no_file_and_deletes_nothing()
    {
        // The URL ends in a parent-folder step and no path is set, so the asset has no usable
        // path; deleting must then return without throwing.
        var asset = new ImageAsset(ImageAssetType.Thumbnail) { Url = "https://host/a/..", ExpectedSize = 5 };
        Assert.Equal(AssetState.Initialising, asset.State);
        Assert.Equal(AssetState.NoFileExists, asset.ComputeAndQueryState());
        Assert.False(asset.HasUsablePath);
        Assert.False(ImageAsset.HasUrlAndPath(asset));
        asset.TryDeleteImageFile();
    }

    [Fact]
    public void Deleting_the_image_removes_only_its_file()
    {
        using var data = new TestDataFolder();
        string path = Path.Join(data.Root, "a.jpg");
        File.WriteAllBytes(path, [1]);
        File.WriteAllBytes(Path.Join(data.Root, "b.jpg"), [1]);
        new ImageAsset(ImageAssetType.CoverPhoto) { PathAndFileName = path }.TryDeleteImageFile();
        Assert.Equal(["b.jpg"], data.AllFiles());
    }
}
