using System.Numerics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;
using Kivo.Engine.UI;
using Kivo.Engine.XR;
using Raylib_cs;
using Material = Kivo.Engine.Rendering.Material;
using TextureWrap = Kivo.Engine.Rendering.TextureWrap;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// Draws the world through the main camera with Raylib. Mono: straight into the window. Stereo:
/// each eye into its own texture (sized by the eye-texture scale) in <see cref="PrepareFrame"/>,
/// then both halves with the lens pre-distortion of the viewer profile in <see cref="DrawWorld"/>,
/// and the centre divider and close button in <see cref="DrawOverlay"/>. Within a view the
/// renderers draw in sorting order: panoramas (a full-view pass), sprites and world drawables
/// (3D quads) and screen covers (fades) each where their order puts them, with the world-space
/// canvases (in their own planes) at <see cref="RenderWorld.CanvasSortingOrder"/>.
/// </summary>
public sealed unsafe class RaylibWorldRenderer : IWorldRenderer, IUiTextureDrawer, IDisposable
{
    private readonly EngineRuntime runtime;
    private readonly RaylibWorldDrawContext drawContext = new();
    private Shader equirect;
    private Shader panoramaGrid;
    private Shader distortion;
    private bool loaded;
    private RenderTexture2D[] eyes = Array.Empty<RenderTexture2D>();
    // Each eye's image at half size, for the lens pass where it minifies towards the rim.
    private RenderTexture2D[] eyeHalves = Array.Empty<RenderTexture2D>();
    private StereoLayout? layout;
    private PanoramaSamplerLevel? samplerLevel;
    private readonly PanoramaGrid grid = new();
    // The eye whose image is being drawn; null in the window's own view.
    private StereoEye? eyeDrawn;
    private RaylibFontCache? fonts;
    private List<Canvas> frameCanvases = new();
    private List<Renderer> frameVisible = new();
    private long visibleFrame = -1;
    private long canvasesFrame = -1;
    private WorldCanvasPainter? canvasPainter;
    private bool disposed;

    /// <summary>
    /// Whether an eye's image may draw its panorama through a <see cref="PanoramaGrid"/> at the
    /// sampler's own mip level where <see cref="PanoramaSamplerLevel"/> finds its softness unseen
    /// (on by default; off, every view finds each pixel's own coordinates and footprint).
    /// </summary>
    public bool SamplerLevelPanoramas { get; set; } = true;

    /// <summary>How many views of the last frame drew their panorama at the sampler's own mip level.</summary>
    public int SamplerLevelViews { get; private set; }

    public RaylibWorldRenderer(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>
    /// Sets up GPU rendering for <paramref name="runtime"/>: a texture uploader over the GPU, and
    /// this renderer as the window host's world pass and UI texture drawer, all in its services.
    /// Call on the main thread; GPU work starts once the window exists.
    /// </summary>
    public static RaylibWorldRenderer Install(EngineRuntime runtime)
    {
        if (runtime.Services.Find<TextureUploader>() is null || runtime.Services.Find<TextureUploader>()!.Backend is not RaylibGpuBackend)
        {
            TextureUploader.Install(runtime, new RaylibGpuBackend());
        }
        var renderer = new RaylibWorldRenderer(runtime);
        runtime.Services.Set(renderer);
        runtime.Services.Set<IWorldRenderer>(renderer);
        runtime.Services.Set<IUiTextureDrawer>(renderer);
        runtime.Services.Set<IModelReader>(new RaylibModelReader());
        return renderer;
    }

    void IWorldRenderer.PrepareFrame(EngineRuntime runtime, FrameTarget target) => PrepareFrame(target.Width, target.Height, target.Stereo);

    void IWorldRenderer.DrawWorld(EngineRuntime runtime, FrameTarget target) => DrawWorld(target.Width, target.Height, target.Stereo);

    void IWorldRenderer.DrawOverlay(EngineRuntime runtime, FrameTarget target) => DrawOverlay(target.Width, target.Height, target.Stereo);

    /// <summary>Draws a texture's GPU copy on the screen (UI images); a texture not yet resident is uploaded (small) or queued (large) and skipped.</summary>
    public bool TryDraw(Texture texture, System.Drawing.RectangleF source, System.Drawing.RectangleF destination, System.Drawing.Color tint)
    {
        if (!EnsureResident(texture) || !RaylibGpuBackend.TryGet(texture, out Texture2D t))
        {
            return false;
        }
        Raylib.DrawTexturePro(
            t,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero,
            0f,
            new Color(tint.R, tint.G, tint.B, tint.A));
        return true;
    }

    /// <summary>Renders the eyes (stereo) before the window's frame begins.</summary>
    public void PrepareFrame(int width, int height, bool stereo)
    {
        EnsureLoaded();
        // A new frame is drawn: the renderers are looked up again even if the clock has not moved.
        visibleFrame = -1;
        SamplerLevelViews = 0;
        Camera? camera = RenderWorld.Of(runtime).MainCamera;
        if (!stereo || camera is null)
        {
            return;
        }
        var xr = XRDevice.Of(runtime);
        layout = xr.Layout(width, height);
        EnsureEyeTargets(layout.EyeTextureWidth, layout.EyeTextureHeight);
        if (samplerLevel?.Layout != layout)
        {
            samplerLevel = new PanoramaSamplerLevel(layout);
        }
        for (int e = 0; e < 2; e++)
        {
            eyeDrawn = (StereoEye)e;
            CameraView view = layout.EyeView((StereoEye)e, camera.Transform.Position, camera.Transform.Rotation, camera.NearClipPlane, camera.FarClipPlane);
            Raylib.BeginTextureMode(eyes[e]);
            if (!PanoramaCoversView())
            {
                Raylib.ClearBackground(Color.Black);
            }
            DrawView(view, 0, 0, layout.EyeTextureWidth, layout.EyeTextureHeight);
            eyeDrawn = null;
            Raylib.EndTextureMode();
            // Bilinear at exactly half size averages each 2 × 2 block: the eye's next mip level,
            // for a quarter of a full mip chain's cost.
            Raylib.BeginTextureMode(eyeHalves[e]);
            ScreenQuad(eyes[e].Texture.Id, 0, 0, eyeHalves[e].Texture.Width, eyeHalves[e].Texture.Height);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Draws the world into the window (after the frame began, before the screen canvases).</summary>
    public void DrawWorld(int width, int height, bool stereo)
    {
        EnsureLoaded();
        Camera? camera = RenderWorld.Of(runtime).MainCamera;
        if (camera is null)
        {
            return;
        }
        if (!stereo || layout is null || eyes.Length != 2)
        {
            DrawView(camera.View with { PixelWidth = width, PixelHeight = height }, 0, 0, width, height);
            return;
        }
        Raylib.ClearBackground(Color.Black);
        IReadOnlyList<float> k = layout.Profile.DistortionCoefficients;
        float K(int i) => i < k.Count ? k[i] : 0f;
        for (int e = 0; e < 2; e++)
        {
            EyeOptics eye = layout.Eye((StereoEye)e);
            System.Drawing.Rectangle rect = eye.Rect;
            Raylib.BeginShaderMode(distortion);
            SetVec2(distortion, "lensCentre", new Vector2((eye.LensCentrePx.X - rect.X) / rect.Width, 1f - (eye.LensCentrePx.Y - rect.Y) / rect.Height));
            SetVec2(distortion, "tanPerUv", new Vector2(rect.Width * eye.TanPerPixel.X, rect.Height * eye.TanPerPixel.Y));
            SetVec4(distortion, "fieldOfView", new Vector4(eye.TanLeft, eye.TanRight, eye.TanDown, eye.TanUp));
            SetVec4(distortion, "coefficientsLow", new Vector4(K(0), K(1), K(2), K(3)));
            SetVec4(distortion, "coefficientsHigh", new Vector4(K(4), K(5), K(6), K(7)));
            float limit = (float)Math.Min(eye.RadiusLimit, 1e15);
            Raylib.SetShaderValue(distortion, Raylib.GetShaderLocation(distortion, "radiusLimitSquared"), limit * limit, ShaderUniformDataType.Float);
            Raylib.SetShaderValueTexture(distortion, Raylib.GetShaderLocation(distortion, "halfSize"), eyeHalves[e].Texture);
            ScreenQuad(eyes[e].Texture.Id, rect.X, rect.Y, rect.Width, rect.Height);
            Raylib.EndShaderMode();
        }
    }

    /// <summary>What covers the screen canvases: in stereo the centre divider and the close button.</summary>
    public void DrawOverlay(int width, int height, bool stereo)
    {
        if (!stereo)
        {
            return;
        }
        int x = width / 2;
        Raylib.DrawRectangle(x - 1, 0, 3, height, new Color(200, 200, 200, 255));
        StereoLayout l = layout ?? XRDevice.Of(runtime).Layout(width, height);
        System.Drawing.RectangleF r = l.CloseButtonRect(runtime.Input.Dpi);
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        float radius = r.Width * 0.38f;
        Raylib.DrawCircleV(centre, radius, new Color(30, 30, 30, 200));
        float arm = radius * 0.5f;
        float thick = MathF.Max(2f, radius * 0.18f);
        Raylib.DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), thick, Color.White);
        Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, Color.White);
    }

    /// <summary>Draws every visible renderer for <paramref name="view"/> into the viewport rectangle (2D pixels, y down) of the current target.</summary>
    private void DrawView(CameraView view, int x, int y, int w, int h)
    {
        view = view with { PixelWidth = w, PixelHeight = h };
        drawContext.View = view;
        List<Renderer> visible = VisibleThisFrame();
        bool in3D = false;
        bool canvasesDrawn = false;
        bool modelsDrawn = false;
        Vector3 eye = view.Position;
        int i = 0;
        while (i < visible.Count)
        {
            Renderer r = visible[i];
            if (!canvasesDrawn && r.SortingOrder >= RenderWorld.CanvasSortingOrder)
            {
                canvasesDrawn = true;
                DrawWorldCanvases(ref in3D, view);
            }
            switch (r)
            {
                case PhotosphereRenderer p:
                    End3D(ref in3D);
                    DrawPanorama(p, view, x, y, w, h);
                    i++;
                    break;
                case MeshRenderer:
                    // Models run on in sorting order and test depth against each other only.
                    Begin3D(ref in3D, view);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthTest();
                    for (; i < visible.Count && visible[i] is MeshRenderer model; i++)
                    {
                        DrawModel(model);
                    }
                    modelsDrawn = true;
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthTest();
                    break;
                case ScreenCoverRenderer c:
                    End3D(ref in3D);
                    Vector4 col = c.Material!.Color;
                    if (col.W > 0f)
                    {
                        Raylib.DrawRectangle(x, y, w, h, ToColor(col));
                    }
                    i++;
                    break;
                default:
                    // A run of world quads of one sorting order, farthest first so that alpha blends.
                    int order = r.SortingOrder;
                    int end = i;
                    while (end < visible.Count && visible[end].SortingOrder == order && visible[end] is SpriteRenderer or WorldDrawable)
                    {
                        end++;
                    }
                    if (end == i)
                    {
                        i++;
                        break;
                    }
                    Begin3D(ref in3D, view);
                    // Behind a model's wall a marker is hidden: quads below the canvases test against the
                    // models' depth (without writing their own); the reticle and overlays above stay on top.
                    bool hiddenByModels = modelsDrawn && order < RenderWorld.CanvasSortingOrder;
                    if (hiddenByModels)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableDepthTest();
                        Rlgl.DisableDepthMask();
                    }
                    foreach (Renderer q in visible.GetRange(i, end - i).Where(q => !OutOfView(q.Transform.Position, view)).OrderByDescending(q => Vector3.DistanceSquared(q.Transform.Position, eye)))
                    {
                        DrawWorldRenderer(q);
                    }
                    if (hiddenByModels)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableDepthMask();
                        Rlgl.DisableDepthTest();
                    }
                    i = end;
                    break;
            }
        }
        if (!canvasesDrawn)
        {
            DrawWorldCanvases(ref in3D, view);
        }
        End3D(ref in3D);
    }

    /// <summary>The visible renderers in drawing order, found once per frame (from its <see cref="PrepareFrame"/>), not once per eye.</summary>
    private List<Renderer> VisibleThisFrame()
    {
        if (visibleFrame != runtime.Time.FrameCount)
        {
            visibleFrame = runtime.Time.FrameCount;
            frameVisible = RenderWorld.Of(runtime).VisibleInOrder();
        }
        return frameVisible;
    }

    /// <summary>
    /// The view's first renderer is a panorama (which writes every pixel opaque, black while its
    /// texture is not resident) and no model tests depth: clearing the eye's target first would be
    /// written over, and the software rasteriser pays for every cleared pixel.
    /// </summary>
    private bool PanoramaCoversView()
    {
        List<Renderer> visible = VisibleThisFrame();
        if (visible.Count == 0 || visible[0] is not PhotosphereRenderer)
        {
            return false;
        }
        foreach (Renderer r in visible)
        {
            if (r is MeshRenderer)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// World-space canvases, farthest first: each is drawn by the UI drawer in its own plane, where
    /// a canvas unit is a local unit of the canvas object and 2D y runs down the canvas.
    /// </summary>
    private void DrawWorldCanvases(ref bool in3D, CameraView view)
    {
        if (canvasesFrame != runtime.Time.FrameCount)
        {
            // Found once per frame, not once per eye.
            canvasesFrame = runtime.Time.FrameCount;
            frameCanvases = Canvas.ActiveCanvases(runtime, CanvasRenderMode.WorldSpace);
        }
        var canvases = frameCanvases.Where(c => !c.IsDestroyed && !OutOfView(c.Transform.Position, view)).ToList();
        if (canvases.Count == 0)
        {
            return;
        }
        Begin3D(ref in3D, view);
        fonts ??= new RaylibFontCache();
        canvasPainter ??= new WorldCanvasPainter(new RaylibUiPainter(fonts, runtime));
        foreach (Canvas canvas in canvases.OrderBy(c => c.SortingOrder).ThenByDescending(c => Vector3.DistanceSquared(c.Transform.Position, view.Position)))
        {
            Vector2 size = canvas.Size;
            Vector2 pivot = canvas.SceneObject.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
            // The UI drawer places a rectangle at (x, screen height - top) in 2D; this plane puts that back at canvas y.
            Matrix4x4 plane = Matrix4x4.CreateTranslation(-size.X * pivot.X, canvas.ScreenSize.Y - (size.Y * pivot.Y), 0f) * canvas.Transform.LocalToWorld;
            using (drawContext.PushPlane(plane))
            {
                UiRenderer.DrawCanvas(canvas, canvasPainter);
            }
        }
    }

    /// <summary>
    /// Objects well behind the viewer or beyond the far plane (hidden markers are lifted 10 km up)
    /// are not sent to the GPU at all. Sprites and canvases are small, so a margin of a few metres
    /// behind the eye keeps anything that could reach into the view.
    /// </summary>
    private static bool OutOfView(Vector3 position, CameraView view)
    {
        Vector3 offset = position - view.Position;
        float depth = Vector3.Dot(offset, view.Forward);
        return depth < -3f || offset.Length() > view.Far;
    }

    private void DrawWorldRenderer(Renderer r)
    {
        if (r is WorldDrawable d)
        {
            d.Draw(drawContext);
            return;
        }
        var s = (SpriteRenderer)r;
        if (s.Sprite is not { } sprite)
        {
            return;
        }
        Texture tex = sprite.Texture;
        if (!EnsureResident(tex) || !RaylibGpuBackend.TryGet(tex, out Texture2D t))
        {
            return;
        }
        Vector3[] corners = s.GetWorldCorners();
        var uv = new Vector4(sprite.Rect.X / tex.Width, sprite.Rect.Y / tex.Height, sprite.Rect.Right / tex.Width, sprite.Rect.Bottom / tex.Height);
        RaylibWorldDrawContext.Quad(corners, t.Id, uv, s.Material!.Color * s.Color);
    }

    private static void DrawModel(MeshRenderer renderer)
    {
        if (renderer.Model is RaylibMeshModel model && !model.IsDisposed)
        {
            model.Draw(renderer.Transform.LocalToWorld, ToColor(renderer.Material!.Color));
        }
    }

    private void DrawPanorama(PhotosphereRenderer p, CameraView view, int x, int y, int w, int h)
    {
        Material m = p.Material!;
        Texture? tex = m.MainTexture;
        if (tex is null || !EnsureResident(tex) || !RaylibGpuBackend.TryGet(tex, out Texture2D t))
        {
            Raylib.DrawRectangle(x, y, w, h, Color.Black);
            return;
        }
        var toLocal = Quaternion.Inverse(p.Transform.Rotation);
        Vector3 right = Vector3.Transform(view.Right, toLocal);
        Vector3 up = Vector3.Transform(view.Up, toLocal);
        Vector3 forward = Vector3.Transform(view.Forward, toLocal);
        bool ownLevel = SamplerLevelPanoramas && eyeDrawn is StereoEye eye && tex.WrapU == TextureWrap.Repeat && samplerLevel is not null && samplerLevel.SamplerLevelUnseen(eye, forward, right, up);
        if (ownLevel)
        {
            SamplerLevelViews++;
            Raylib.BeginShaderMode(panoramaGrid);
            SetVec4(panoramaGrid, "tint", m.Color);
            grid.Draw(t.Id, forward, right, up, new Vector4(view.TanLeft, view.TanRight, view.TanDown, view.TanUp), x, y, w, h);
            Raylib.EndShaderMode();
            return;
        }
        Raylib.BeginShaderMode(equirect);
        SetVec3(equirect, "camRight", right);
        SetVec3(equirect, "camUp", up);
        SetVec3(equirect, "camForward", forward);
        SetVec4(equirect, "tanExtents", new Vector4(view.TanLeft, view.TanRight, view.TanDown, view.TanUp));
        SetVec4(equirect, "tint", m.Color);
        ScreenQuad(t.Id, x, y, w, h);
        Raylib.EndShaderMode();
    }

    /// <summary>Small textures (icons, marker sprites) go up at once; large ones are queued and drawn when resident.</summary>
    private bool EnsureResident(Texture texture)
    {
        if (texture.IsResident)
        {
            return true;
        }
        if (texture.IsDisposed || texture.Pixels is null)
        {
            return false;
        }
        var uploader = TextureUploader.Of(runtime);
        if (texture.ByteCount <= 1024 * 1024)
        {
            uploader.UploadNow(texture);
        }
        else
        {
            uploader.Enqueue(texture);
        }
        return texture.IsResident;
    }

    /// <summary>A quad over a 2D rectangle (y down) whose texture coordinates run 0..1 from its lower-left corner.</summary>
    private static void ScreenQuad(uint textureId, float x, float y, float w, float h)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Begin3D(ref bool in3D, CameraView view)
    {
        if (in3D)
        {
            return;
        }
        in3D = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Matrix4x4 projection = view.ProjectionMatrix;
        Rlgl.MultMatrixf(&projection.M11);
        // As BeginMode3D does: the view goes in the modelview matrix itself (no push), which
        // 2D drawing expects to be the identity again afterwards.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Matrix4x4 viewMatrix = view.ViewMatrix;
        Rlgl.MultMatrixf(&viewMatrix.M11);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private static void End3D(ref bool in3D)
    {
        if (!in3D)
        {
            return;
        }
        in3D = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
    }

    private void EnsureLoaded()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (loaded)
        {
            return;
        }
        GlFunctions.Load();
        equirect = Raylib.LoadShaderFromMemory(null, ShaderSources.EquirectangularFragment);
        panoramaGrid = Raylib.LoadShaderFromMemory(null, ShaderSources.PanoramaGridFragment);
        distortion = Raylib.LoadShaderFromMemory(null, ShaderSources.DistortionFragment);
        if (!Raylib.IsShaderValid(equirect) || !Raylib.IsShaderValid(panoramaGrid) || !Raylib.IsShaderValid(distortion))
        {
            throw new InvalidOperationException("The world shaders did not compile (OpenGL 3.3 is needed).");
        }
        loaded = true;
    }

    private void EnsureEyeTargets(int w, int h)
    {
        if (eyes.Length == 2 && eyes[0].Texture.Width == w && eyes[0].Texture.Height == h)
        {
            return;
        }
        UnloadEyes();
        eyes = new[] { Raylib.LoadRenderTexture(w, h), Raylib.LoadRenderTexture(w, h) };
        eyeHalves = new[] { Raylib.LoadRenderTexture((w + 1) / 2, (h + 1) / 2), Raylib.LoadRenderTexture((w + 1) / 2, (h + 1) / 2) };
        foreach (RenderTexture2D rt in eyes.Concat(eyeHalves))
        {
            Raylib.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(rt.Texture, Raylib_cs.TextureWrap.Clamp);
        }
    }

    private void UnloadEyes()
    {
        foreach (RenderTexture2D rt in eyes.Concat(eyeHalves))
        {
            Raylib.UnloadRenderTexture(rt);
        }
        eyes = Array.Empty<RenderTexture2D>();
        eyeHalves = Array.Empty<RenderTexture2D>();
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Y * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.W * 255f + 0.5f, 0f, 255f));

    private static void SetVec2(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec2);

    private static void SetVec3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

    private static void SetVec4(Shader s, string name, Vector4 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (runtime.Services.Find<TextureUploader>()?.Backend is RaylibGpuBackend backend)
        {
            backend.TrimSpares();
        }
        if (loaded)
        {
            Raylib.UnloadShader(equirect);
            Raylib.UnloadShader(panoramaGrid);
            Raylib.UnloadShader(distortion);
            UnloadEyes();
        }
        fonts?.Dispose();
    }
}
