/*
 * Checks how an image asset turns a file or bytes into a sprite or texture, who disposes the
 * result and what a failed load leaves behind. Without an engine the tests simply await the load.
 * With one, the load's completion is queued on the dispatcher and runs at the next frame, so those
 * tests start the load, wait until something is pending, step the host and only then await. They
 * install their engine's Global as the process-wide TestApp.
 */
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Tests.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;

namespace Kivo.App.Tests.Model.Assets;

/// <summary>
/// TestApp.Current is shared by the whole process and replaced by some of these tests, so the class
/// must not run beside others that use it.
/// </summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class ImageAssetSpriteTests
{
    public ImageAssetSpriteTests()
    {
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public async Task A_cached_file_becomes_a_sprite_over_the_whole_picture(string kind)
    {
        using var data = new TestDataFolder();
        string path = Path.Join(data.Root, "room." + kind);
        File.WriteAllBytes(path, kind == "png" ? TestImages.Png(6, 4) : TestImages.Jpeg(6, 4));
        var asset = new ImageAsset(ImageAssetType.Thumbnail) { Name = "room." + kind, PathAndFileName = path };

        Assert.True(await asset.CreateSprite());

        Sprite sprite = Assert.IsType<Sprite>(asset.OutputSprite);
        Assert.Equal((6, 4), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 6, 4), sprite.Rect);
        // Loading from a file fills OutputSprite only; CreateTexture, tested further down, fills
        // OutputTexture only.
        Assert.Null(asset.OutputTexture);
    }

    /// <summary>
    /// Null means that no file is written at all. The truncated pictures keep their opening bytes:
    /// 60 bytes of a PNG cover its signature and header chunk (8 + 25 bytes), so the format is
    /// recognisable but the pixels are incomplete.
    /// </summary>
    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "missing", null },
        { "empty", [] },
        { "not an image", "<html>Not Found</html>"u8.ToArray() },
        { "truncated png", TestImages.Png(32, 32)[..60] },
        { "truncated jpeg", TestImages.Jpeg(32, 32)[..200] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_file_that_does_not_load_is_reported_and_never_replaces_the_sprite(string what, byte[]? content)
    {
        using var data = new TestDataFolder();
        // Each case gets a .jpg name, the cut PNG too; "not an image" becomes not-an-image.jpg.
        string path = Path.Join(data.Root, what.Replace(' ', '-') + ".jpg");
        if (content is not null)
        {
            File.WriteAllBytes(path, content);
        }
        // One pixel at four bytes. It stands for a sprite that was there before, which a failed
        // load must leave in place as the same object.
        var earlier = new Sprite(new Texture(1, 1, new byte[4]));
        var asset = new ImageAsset(ImageAssetType.Photosphere) { PathAndFileName = path, OutputSprite = earlier };
        bool failureReported = false;

        Assert.False(await asset.CreateSprite(onFailure: () => failureReported = true));

        Assert.Same(earlier, asset.OutputSprite);
        Assert.True(failureReported);
    }

    [Fact]
    public async Task The_asset_owns_the_textures_it_makes_and_disposes_them_when_replaced_or_freed()
    {
        using var data = new TestDataFolder();
        string path = Path.Join(data.Root, "sphere.png");
        File.WriteAllBytes(path, TestImages.Png(16, 8));
        // This sprite was made by the test and not by the asset, so replacing it must leave its
        // texture undisposed. The first loaded texture, by contrast, is disposed as soon as the
        // second load succeeds.
        var outside = new Sprite(new Texture(1, 1, new byte[4]));
        var asset = new ImageAsset(ImageAssetType.Photosphere) { PathAndFileName = path, OutputSprite = outside };

        Assert.True(await asset.CreateSprite());
        Texture first = asset.OutputSprite!.Texture;
        Assert.False(outside.Texture.IsDisposed);
        // Asked of a Photosphere asset: its texture carries mip maps and repeats horizontally,
        // where the left and right edges of the picture meet.
        Assert.True(first.HasMipMaps);
        Assert.Equal(TextureWrap.Repeat, first.WrapU);

        Assert.True(await asset.CreateSprite());
        Texture second = asset.OutputSprite!.Texture;
        Assert.True(first.IsDisposed);
        Assert.False(second.IsDisposed);

        asset.FreeSprite();
        Assert.True(second.IsDisposed);
        Assert.Null(asset.OutputSprite);
    }

    [Fact]
    public async Task A_photosphere_that_does_not_load_raises_the_disk_load_failure()
    {
        using var data = new TestDataFolder();
        using HeadlessHost host = StartEngine(data);
        var scan = new Scan { Photosphere = new ImageAsset(ImageAssetType.Photosphere) { PathAndFileName = Path.Join(data.Root, "gone.jpg") } };

        // Not awaited here: the load finishes only in a frame, and this thread has to step that
        // frame, so awaiting first would wait for ever.
        Task<bool> loading = scan.CreatePhotosphereSprite(TestApp.Current.Assets);
        // SpinUntil gives false after 30 s, so a load that posts nothing fails the test instead of
        // blocking it.
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.Dispatcher.PendingCount > 0, TimeSpan.FromSeconds(30)));
        host.Step();
        Assert.False(await loading);

        // The asset only returns false; going through the scan also puts the error in the app's
        // handler.
        Assert.Equal(ErrorType.ASSET_DISK_LOAD_FAILURE, TestApp.Current.ErrorHandler.PeekTopError());
    }

    [Fact]
    public async Task Bytes_become_a_texture_and_bytes_that_do_not_decode_leave_it_alone()
    {
        var asset = new ImageAsset(ImageAssetType.CoverPhoto);
        Assert.True(await asset.CreateTexture(TestImages.Png(3, 5)));
        Texture texture = Assert.IsType<Texture>(asset.OutputTexture);
        Assert.Equal((3, 5), (texture.Width, texture.Height));

        // Undecodable bytes and null both give false and keep the earlier texture, the same object
        // as before.
        Assert.False(await asset.CreateTexture([0xFF, 0xD8, 0xFF, 0xE0, 0, 0]));
        Assert.False(await asset.CreateTexture(null));
        Assert.Same(texture, asset.OutputTexture);
        Assert.Null(asset.OutputSprite);
    }

    [Fact]
    public async Task A_second_request_while_loading_joins_the_first()
    {
        using var data = new TestDataFolder();
        using HeadlessHost host = StartEngine(data);
        string path = Path.Join(data.Root, "sphere.png");
        File.WriteAllBytes(path, TestImages.Png(8, 4));
        var asset = new ImageAsset(ImageAssetType.Photosphere) { PathAndFileName = path };

        // With an engine running, a load completes only at a frame, so both requests see it in flight.
        Task<bool> first = asset.CreateSprite(TestApp.Current.Assets);
        Task<bool> second = asset.CreateSprite(TestApp.Current.Assets);
        Assert.Same(first, second);

        Assert.True(SpinWait.SpinUntil(() => host.Runtime.Dispatcher.PendingCount > 0, TimeSpan.FromSeconds(30)));
        host.Step();
        Assert.True(await second.WaitAsync(TimeSpan.FromSeconds(30)));
        // Joining lasts only while a load is in flight; once it has completed, a request gets a
        // new task.
        Assert.NotSame(first, asset.CreateSprite(TestApp.Current.Assets));
    }

    /// <summary>
    /// Starts an engine over the data folder and makes its Global the current app before the scene
    /// with GlobalView loads. The caller disposes the host, and must pass TestApp.Current.Assets to
    /// the load for it to complete in a frame.
    /// </summary>
    private static HeadlessHost StartEngine(TestDataFolder data)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { DataPath = data.Root, InMemorySettings = true });
        TestApp.Use(Global.Of(host.Runtime));
        host.Runtime.SceneRegistry.Register("00_Global", scene => scene.CreateObject("Global").AddComponent<GlobalView>());
        host.Runtime.Scenes.LoadScene("00_Global");
        return host;
    }

    [Fact]
    public async Task A_sprite_freed_while_loading_is_not_put_back()
    {
        using var data = new TestDataFolder();
        string path = Path.Join(data.Root, "logo.png");
        File.WriteAllBytes(path, TestImages.Png(2, 2));
        var asset = new ImageAsset(ImageAssetType.AgentLogo) { PathAndFileName = path };

        Task<bool> loading = asset.CreateSprite();
        asset.FreeSprite();
        // The result is not checked, as the load may finish before or after FreeSprite. Either way
        // no sprite may remain: a finished one is freed, a late one is dropped.
        await loading;

        Assert.Null(asset.OutputSprite);
    }

    [Fact]
    public async Task With_an_engine_running_the_sprite_arrives_on_the_main_thread_at_the_next_frame()
    {
        using var data = new TestDataFolder();
        // Built by hand instead of through StartEngine, because the minimum version has to be set
        // after TestApp.Use and before the scene loads. Otherwise another completion could raise
        // PendingCount, and the wait below would end before the picture is ready.
        using var host = new HeadlessHost(new HeadlessHostOptions { DataPath = data.Root, InMemorySettings = true });
        TestApp.Use(Global.Of(host.Runtime));
        host.Runtime.SceneRegistry.Register("00_Global", scene => scene.CreateObject("Global").AddComponent<GlobalView>());
        // A known minimum version keeps the controller's start-up from posting a metadata request's completion.
        TestApp.Current.Model.ServerMetadata.MinimumVersion = new Version(1, 0);
        host.Runtime.Scenes.LoadScene("00_Global");
        string path = Path.Join(data.Root, "thumb.png");
        File.WriteAllBytes(path, TestImages.Png(4, 4));
        var asset = new ImageAsset(ImageAssetType.Thumbnail) { PathAndFileName = path };

        Task<bool> loading = asset.CreateSprite(TestApp.Current.Assets);
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.Dispatcher.PendingCount > 0, TimeSpan.FromSeconds(30)));
        // The decoded picture is queued but no frame has run, so neither the sprite nor the task's
        // result may be visible yet.
        Assert.Null(asset.OutputSprite);
        Assert.False(loading.IsCompleted);

        host.Step();

        Assert.NotNull(asset.OutputSprite);
        Assert.True(await loading.WaitAsync(TimeSpan.FromSeconds(30)));
    }
}
