/*
 * Runs the viewer inside a headless engine whose data path is a fresh temporary folder, so its
 * texts and picture list come from real files. Each test first puts its pictures in place, then
 * calls Open, which loads the scene, steps one frame and hands back the viewer. After that the
 * test drives Swipe and Cancel directly and reads the on-screen text, the index and the sphere's
 * scale.
 */
using Kivo.App.Mesh;
using Kivo.App.Scenes;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Scenes;

namespace Kivo.App.Tests.Mesh;

/// <summary>The older photosphere viewer over a real "photos" folder: its text, the swipes and the scale steps.</summary>
public sealed class PhotosphereViewerTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("kivo-photos-");
    private HeadlessHost? host;

    public void Dispose()
    {
        // The engine goes first, so it is no longer running over the folder when that is deleted;
        // host is null if a test failed before Open made it.
        host?.Dispose();
        folder.Delete(recursive: true);
    }

    private PhotosphereViewer Open()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = folder.FullName, InMemorySettings = true });
        host.Runtime.SceneRegistry.Register("40_MeshPrototype", MeshPrototypeSceneBuilder.Build);
        host.Runtime.Scenes.LoadScene("40_MeshPrototype");
        host.Step();
        return host.Runtime.Scenes.GetSceneByName("40_MeshPrototype")!.RootObjects.First().GetComponent<PhotosphereViewer>()!;
    }

    [Fact]
    public void Without_pictures_it_says_where_it_looked_and_ignores_input()
    {
        PhotosphereViewer viewer = Open();
        Assert.False(viewer.IsImagesAvailable);
        Assert.Equal("No images found in " + folder.FullName, viewer.OnScreenInfo!.Text);
        // With pictures present Cancel steps the scale, so an index still at 0 and an unchanged
        // text show that both inputs were ignored.
        viewer.Cancel();
        viewer.Swipe(left: true);
        Assert.Equal(0, viewer.ScaleIndex);
        Assert.Equal("No images found in " + folder.FullName, viewer.OnScreenInfo.Text);
    }

    [Fact]
    public void Swipes_wrap_through_the_pictures_the_button_steps_the_scale_and_the_text_names_each()
    {
        Directory.CreateDirectory(Path.Join(folder.FullName, "photos"));
        // WritePng writes to the data folder itself, so only the copies below lie in "photos"; the
        // count of 2 shows the outer a.png is not listed.
        byte[] png = File.ReadAllBytes(WritePng("a.png"));
        File.WriteAllBytes(Path.Join(folder.FullName, "photos", "a.png"), png);
        // Zero bytes are no picture, yet the file is listed and named. Its 3000 * 1024 bytes print
        // as "3,000 KB".
        File.WriteAllBytes(Path.Join(folder.FullName, "photos", "b.png"), new byte[3000 * 1024]);
        PhotosphereViewer viewer = Open();
        Assert.Equal(2, viewer.AvailableImages.Count);
        Assert.StartsWith("(1/2)\na.png\n", viewer.OnScreenInfo!.Text);
        Assert.EndsWith("Scale: 1", viewer.OnScreenInfo.Text);
        // The picture is decoded off the main thread: frames with real time between them.
        for (int i = 0; i < 500 && viewer.MeshRenderer!.Material!.MainTexture is null; i++)
        {
            // At most 500 rounds of 10 ms, so a picture that never arrives fails the assertion
            // after about five seconds instead of hanging.
            host!.Step();
            Thread.Sleep(10);
        }
        Assert.NotNull(viewer.MeshRenderer!.Material!.MainTexture);

        viewer.Swipe(left: true);
        Assert.Equal("(2/2)\nb.png\n3,000 KB\nScale: 1", viewer.OnScreenInfo.Text);
        viewer.Swipe(left: false);
        Assert.Equal(0, viewer.CurrentIndex);

        var scales = new List<float>();
        for (int i = 0; i < PhotosphereViewer.ScaleModifiers.Length; i++)
        {
            viewer.Cancel();
            scales.Add(viewer.Photosphere!.Transform.LocalScale.X);
        }
        // The scale starts at 1, so the first press gives 1.5 and the twelfth comes back to 1; the
        // thirteenth gives 1.5 again. The two presses around the repeated 0.1 leave the size as it
        // is.
        Assert.Equal([1.5f, 2f, 1.5f, 1f, 0.5f, 0.25f, 0.15f, 0.1f, 0.1f, 0.25f, 0.5f, 1f], scales);
        viewer.Cancel();
        Assert.EndsWith("Scale: 1.5", viewer.OnScreenInfo.Text);
    }

    private string WritePng(string name)
    {
        string path = Path.Join(folder.FullName, name);
        using var bitmap = new SkiaSharp.SKBitmap(8, 4);
        bitmap.Erase(new SkiaSharp.SKColor(200, 180, 160));
        using SkiaSharp.SKData data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}
