/*
 * Builds a small engine world with known colours at known angles, so that pixel tests can compare
 * what is drawn with what geometry predicts. The constructor borrows the shared window's thread
 * and runs Build there to set up host, renderer and scene objects; tests then pass their own work
 * to Thread, move the head or change materials, and call Frame to step the engine and read the
 * pixels. ShowPanorama and Frame do not switch threads themselves, so they must be called inside
 * Thread.Run. One instance serves the whole test collection, so changes made by one test are seen
 * by the next.
 */
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Imaging;
using Kivo.Engine.RaylibBackend;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Kivo.Engine.XR;
using Raylib_cs;
using Camera = Kivo.Engine.Rendering.Camera;
using Material = Kivo.Engine.Rendering.Material;
using Texture = Kivo.Engine.Rendering.Texture;
using TextureWrap = Kivo.Engine.Rendering.TextureWrap;

namespace Kivo.Integration.Tests.Rendering;

/// <summary>
/// A window showing a synthetic panorama through the real renderer: horizontal stripes of blue and
/// green (8 rows each) with a red disc at a known yaw and pitch, a yellow marker sprite, and a
/// screen cover for fades. Everything runs on the render thread.
/// </summary>
public sealed class PhotosphereScene : IDisposable
{
    public const int Width = SharedWindow.Width;
    public const int Height = SharedWindow.Height;
    public const float DiscYaw = 60f;
    public const float DiscPitch = 20f;
    /// <summary>
    /// The radius is an angle seen from the centre, so the disc spans 5° of view: about 28 rows of
    /// a 1024-row panorama, which covers 180° of pitch.
    /// </summary>
    public const float DiscRadiusDegrees = 2.5f;
    public static readonly Vector3 MarkerDirection = Direction(100f, -5f);

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("kivo-render-");

    public PhotosphereScene()
    {
        Thread = SharedWindow.Open();
        // Run blocks until Build has finished and passes on its exceptions, so the properties
        // initialised with null! are set by the time a constructed scene reaches a test.
        Thread.Run(Build);
    }

    public RenderThread Thread { get; }

    public HeadlessHost Host { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public Material Cover { get; private set; } = null!;

    public ScreenCoverRenderer CoverRenderer { get; private set; } = null!;

    public Material Photosphere { get; private set; } = null!;

    public RaylibWorldRenderer Renderer { get; private set; } = null!;

    /// <summary>
    /// Turns angles in degrees into a unit vector: yaw 0 looks along +z, yaw 90 along +x, and
    /// positive pitch up towards +y. For yaw 60 and pitch 20 this gives about (0.81, 0.34, 0.47).
    /// </summary>
    public static Vector3 Direction(float yaw, float pitch)
    {
        float y = yaw * MathF.PI / 180f;
        float p = pitch * MathF.PI / 180f;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    /// <summary>The panorama drawn by the world's convention: u = 0.5 looks along +z, u = 0.75 along +x, the top row up.</summary>
    public static DecodedImage SyntheticPanorama(int width, int height, float discYaw = DiscYaw, float discPitch = DiscPitch)
    {
        byte[] px = new byte[width * height * 4];
        Vector3 disc = Direction(discYaw, discPitch);
        // Both vectors in the dot product below have length 1, so it equals the cosine of the
        // angle between them. Comparing with the cosine of the radius keeps the disc round on the
        // sphere, although it is stretched sideways in the flat image.
        float cosRadius = MathF.Cos(DiscRadiusDegrees * MathF.PI / 180f);
        for (int y = 0; y < height; y++)
        {
            // Half a pixel is added to sample at pixel centres: latitude falls from just under
            // +90° in the top row to just above -90° in the bottom one. With 1024 rows, a stripe
            // of 8 is about 1.4° high.
            float lat = (0.5f - (y + 0.5f) / height) * MathF.PI;
            bool stripe = (y / 8) % 2 == 0;
            for (int x = 0; x < width; x++)
            {
                // Longitude runs from -180° at the left edge to +180° at the right, so in a
                // 2048-wide image the disc at yaw 60 is centred near column 1365.
                float lon = ((x + 0.5f) / width - 0.5f) * 2f * MathF.PI;
                var d = new Vector3(MathF.Sin(lon) * MathF.Cos(lat), MathF.Sin(lat), MathF.Cos(lon) * MathF.Cos(lat));
                int o = (y * width + x) * 4;
                if (Vector3.Dot(d, disc) >= cosRadius)
                {
                    px[o] = 255;
                }
                else if (stripe)
                {
                    px[o + 2] = 255;
                }
                else
                {
                    px[o + 1] = 255;
                }
                // Alpha is written for each pixel, since the array starts zeroed and the panorama
                // has to be opaque.
                px[o + 3] = 255;
            }
        }
        return new DecodedImage(width, height, ImagePixelFormat.Rgba32, px);
    }

    private void Build()
    {
        Host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.FullName, InMemorySettings = true, Width = Width, Height = Height });
        Renderer = RaylibWorldRenderer.Install(Host.Runtime);
        // The registered scene has an empty build callback; its objects are added by hand below,
        // once it is loaded.
        Host.Runtime.SceneRegistry.Register("World", _ => { });
        Host.Runtime.Scenes.LoadScene("World");
        Scene scene = Host.Runtime.Scenes.GetSceneByName("World")!;

        SceneObject head = scene.CreateObject("Head");
        Camera = head.AddComponent<Camera>();
        head.AddComponent<HeadTracker>();

        SceneObject sphere = scene.CreateObject("Photosphere");
        Photosphere = new Material("photosphere", MaterialShader.Equirectangular);
        sphere.AddComponent<PhotosphereRenderer>().Material = Photosphere;
        var panorama = Texture.FromMipChain(MipChain.Build(SyntheticPanorama(2048, 1024)), "synthetic");
        // The left and right edges of the panorama meet at yaw 180, directly behind the viewer.
        // Repeating in u lets filtering blend across that seam.
        panorama.WrapU = TextureWrap.Repeat;
        TextureUpload upload = TextureUploader.Of(Host.Runtime).Enqueue(panorama);
        Photosphere.ReplaceMainTexture(panorama);
        // The limit turns a stalled upload into an exception instead of an endless wait. No test
        // can start before the panorama is resident.
        if (!Host.RunUntil(() => upload.IsDone, 200))
        {
            throw new InvalidOperationException("The panorama never became resident.");
        }

        SceneObject marker = scene.CreateObject("Marker");
        // At a distance of 5, the 0.32-wide sprite covers about 3.7° of view.
        marker.Transform.Position = MarkerDirection * 5f;
        marker.Transform.LookAt(Vector3.Zero);
        SpriteRenderer sprite = marker.AddComponent<SpriteRenderer>();
        sprite.Material = new Material("navPoints");
        sprite.Sprite = new Sprite(Texture.Solid(32, 32, 255, 255, 0, name: "marker"));
        sprite.PixelsPerUnit = 100f; // 0.32 m across

        // A world-space canvas 4 m behind the start, 1 m x 0.5 m: magenta on its left half, cyan on its right.
        SceneObject canvasObject = scene.CreateObject("Canvas");
        canvasObject.Transform.Position = new Vector3(0f, 0f, -4f);
        canvasObject.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f); // read from the viewer's side
        canvasObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvasObject.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 50f);
        canvasObject.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        CanvasLeft = Half(canvasObject, "Left", 0f, System.Drawing.Color.Magenta);
        CanvasRight = Half(canvasObject, "Right", 0.5f, System.Drawing.Color.Cyan);

        SceneObject cover = scene.CreateObject("Cover");
        // Alpha starts at 0, so the cover hides nothing until a test raises it.
        Cover = new Material("transitioner", MaterialShader.ScreenCover) { Color = new Vector4(0, 0, 0, 0) };
        CoverRenderer = cover.AddComponent<ScreenCoverRenderer>();
        CoverRenderer.Material = Cover;
    }

    /// <summary>Shows the synthetic panorama with its disc elsewhere.</summary>
    public void ShowPanoramaWithDiscAt(float yaw, float pitch) => ShowPanorama(SyntheticPanorama(2048, 1024, yaw, pitch), $"disc at {yaw},{pitch}");

    /// <summary>Loads <paramref name="image"/> as the panorama, waits until it is resident (drawing frames meanwhile) and swaps it in.</summary>
    public void ShowPanorama(DecodedImage image, string name)
    {
        var next = Texture.FromMipChain(MipChain.Build(image), name);
        next.WrapU = TextureWrap.Repeat;
        TextureUpload upload = TextureUploader.Of(Host.Runtime).Enqueue(next);
        // Each frame steps the host, which lets the upload advance while the old panorama stays on
        // the material. The swap below happens only after the upload is done, and after 200 frames
        // without success the method throws.
        for (int i = 0; i < 200 && !upload.IsDone; i++)
        {
            Frame(stereo: false);
        }
        if (!upload.IsDone)
        {
            throw new InvalidOperationException("The next panorama never became resident.");
        }
        Photosphere.ReplaceMainTexture(next);
    }

    public RaylibGpuBackend Backend => (RaylibGpuBackend)TextureUploader.Of(Host.Runtime).Backend;

    public RectTransform CanvasLeft { get; private set; } = null!;

    public RectTransform CanvasRight { get; private set; } = null!;

    /// <summary>
    /// Stretches a child over half of the canvas through its anchors: left 0 covers 0 to 0.5 of the
    /// width, left 0.5 covers 0.5 to 1. With SizeDelta zero the anchors alone set the size, here 50
    /// by 50 canvas units.
    /// </summary>
    private static RectTransform Half(SceneObject canvas, string name, float left, System.Drawing.Color color)
    {
        SceneObject half = canvas.CreateChild(name);
        RectTransform rect = half.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(left, 0f);
        rect.AnchorMax = new Vector2(left + 0.5f, 1f);
        rect.SizeDelta = Vector2.Zero;
        half.AddComponent<Kivo.Engine.UI.Image>().Color = color;
        return rect;
    }

    /// <summary>Runs one engine frame and draws it; returns what reached the window.</summary>
    public Screenshot Frame(bool stereo)
    {
        // The step comes before drawing, so the image shows the state after this frame's updates.
        Host.Step();
        return new Screenshot(Width, Height, SharedWindow.DrawAndRead(Renderer, stereo));
    }

    public void Dispose()
    {
        // The renderer and host are torn down on the thread that owns the GL context. That thread
        // and its window stay open, because other tests share them.
        Thread.Run(() =>
        {
            Renderer.Dispose();
            Photosphere.ReplaceMainTexture(null);
            Host.Dispose();
        });
        // Run has returned by now, so the host that used this folder as its data path is already
        // disposed.
        folder.Delete(recursive: true);
    }
}
