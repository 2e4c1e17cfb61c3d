/*
 * Draws a panorama with direct Raylib calls only, as the yardstick for the engine's renderer. The
 * constructor uploads the pixels and creates the sphere, the lens shader and two eye textures, so
 * a window must already be open. Mono drawing goes straight to the window, while stereo drawing
 * fills both eye textures and then runs the lens pass over them. Dispose must run before the
 * window closes, because it frees objects that live in the graphics context.
 */
using System.Numerics;
using Raylib_cs;

namespace Kivo.Benchmarks.Rendering;

/// <summary>
/// The baseline: what a plain Raylib-cs program does to show a photosphere — an inside-out
/// 64×64 sphere mesh with the texture (mip-mapped, trilinear), a 3D camera at its centre; in
/// stereo two eye passes into render textures and a barrel-distortion pass, like the VR view.
/// </summary>
internal sealed unsafe class BareRaylibSphere : IDisposable
{
    /// <summary>
    /// Samples further out as the radius grows. At the edge p = (1, 0) the factor is 1.44 × 0.6 =
    /// 0.864, so uv.x is 0.932 and still inside. At the corner r2 is 2, the factor 1.404 and uv
    /// about 1.2, so the pixel turns black.
    /// </summary>
    private const string Distortion = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float r2 = dot(p, p);
            vec2 q = p * (1.0 + 0.21 * r2 + 0.23 * r2 * r2) * 0.6;
            vec2 uv = q * 0.5 + 0.5;
            finalColor = (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) ? vec4(0.0, 0.0, 0.0, 1.0) : vec4(texture(texture0, uv).rgb, 1.0);
        }
        """;

    private readonly Raylib_cs.Model sphere;
    private readonly Texture2D texture;
    private readonly Shader distortion;
    /// <summary>
    /// Index 0 fills the window's left half and index 1 the right. The images persist between
    /// calls, so DrawLens can show them again without redrawing the sphere.
    /// </summary>
    private readonly RenderTexture2D[] eyes;

    /// <param name="eyeScale">Eye textures of half the screen's width and its height, times this (the VR layer's eye-texture scale).</param>
    public BareRaylibSphere(byte[] rgba, int width, int height, int screenWidth, int screenHeight, float eyeScale = 1f)
    {
        // Raylib reads the pixels through a raw pointer, so the array is pinned for the upload. It
        // must hold width × height × 4 bytes.
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // GenTextureMipmaps records the level count in the struct it is given, so the result goes
        // back into the field. It has to precede the trilinear filter, which needs mip levels.
        Texture2D t = texture;
        Raylib.GenTextureMipmaps(ref t);
        texture = t;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Mesh mesh = Raylib.GenMeshSphere(50f, 64, 64);
        sphere = Raylib.LoadModelFromMesh(mesh);
        sphere.Materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        distortion = Raylib.LoadShaderFromMemory(null, Distortion);
        // At 1280×720 a scale of 1 gives 640×720 an eye and 1.4 gives 896×1008. The lower bound of
        // 1 avoids an empty texture.
        int eyeWidth = Math.Max(1, (int)MathF.Round(screenWidth / 2 * eyeScale));
        int eyeHeight = Math.Max(1, (int)MathF.Round(screenHeight * eyeScale));
        eyes = new[] { Raylib.LoadRenderTexture(eyeWidth, eyeHeight), Raylib.LoadRenderTexture(eyeWidth, eyeHeight) };
        foreach (RenderTexture2D eye in eyes)
        {
            Raylib.SetTextureFilter(eye.Texture, TextureFilter.Bilinear);
        }
    }

    public void DrawMono(float yaw, int w, int h)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        DrawSphere(yaw, 0f, 0f, 60f);
        Raylib.EndDrawing();
    }

    public void DrawStereo(float yaw, float pitch, int w, int h)
    {
        for (int e = 0; e < 2; e++)
        {
            Raylib.BeginTextureMode(eyes[e]);
            Raylib.ClearBackground(Color.Black);
            DrawSphere(yaw, pitch, e == 0 ? -0.03f : 0.03f, 100f);
            Raylib.EndTextureMode();
        }
        DrawLens(w, h);
    }

    /// <summary>The window's frame of the stereo view from the eye images as they are: the lens pass alone.</summary>
    public void DrawLens(int w, int h)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginShaderMode(distortion);
        for (int e = 0; e < 2; e++)
        {
            // Render textures are stored bottom row first, so the negative source height turns the
            // image upright.
            Raylib.DrawTexturePro(eyes[e].Texture, new Rectangle(0, 0, eyes[e].Texture.Width, -eyes[e].Texture.Height), new Rectangle(e * w / 2, 0, w / 2, h), Vector2.Zero, 0f, Color.White);
        }
        Raylib.EndShaderMode();
        Raylib.DrawRectangle(w / 2 - 1, 0, 3, h, Color.LightGray);
        Raylib.EndDrawing();
    }

    private void DrawSphere(float yaw, float pitch, float eyeOffset, float fovY)
    {
        float a = yaw * MathF.PI / 180f;
        float b = pitch * MathF.PI / 180f;
        // Shifts the eye sideways, at right angles to the yaw direction and regardless of pitch:
        // yaw 0 moves it along X, yaw 90 along Z.
        var position = new Vector3(eyeOffset * MathF.Cos(a), 0f, -eyeOffset * MathF.Sin(a));
        var look = new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(b), MathF.Cos(a) * MathF.Cos(b));
        var camera = new Camera3D(position, position + look, Vector3.UnitY, fovY, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        // The camera sits inside the sphere and sees only back faces, which culling would drop.
        // Culling is global state, so it is switched on again afterwards.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawModel(sphere, Vector3.Zero, 1f, Color.White);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        foreach (RenderTexture2D rt in eyes)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        Raylib.UnloadShader(distortion);
        // Unloading the model leaves its texture alone, hence the separate unload below.
        Raylib.UnloadModel(sphere);
        Raylib.UnloadTexture(texture);
    }
}
