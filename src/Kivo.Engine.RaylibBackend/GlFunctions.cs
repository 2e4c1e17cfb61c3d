using System.Reflection;
using System.Runtime.InteropServices;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// The few OpenGL entry points rlgl does not wrap with a mip level (storage and sub-image
/// updates of level n, the level range of a texture), taken from the loader table inside the Raylib library once
/// its window has loaded OpenGL.
/// </summary>
internal static unsafe class GlFunctions
{
    public const int Texture2D = 0x0DE1;
    public const int Rgba = 0x1908;
    public const int Rgba8 = 0x8058;
    public const int UnsignedByte = 0x1401;
    public const int UnpackAlignment = 0x0CF5;
    public const int UnpackRowLength = 0x0CF2;
    public const int TextureMaxLevel = 0x813D;
    public const int TextureBaseLevel = 0x813C;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    public const int LinearMipmapLinear = 0x2703;
    public const int Repeat = 0x2901;
    public const int ClampToEdge = 0x812F;
    public const int MaxTextureSize = 0x0D33;

    // Process-wide: Raylib opens one window, and so one OpenGL context, per process; these are its
    // entry points, read once after the window has loaded OpenGL.
    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texSubImage2D;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    private static delegate* unmanaged<int, uint*, void> genTextures;
    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<int, int, void> pixelStorei;
    private static delegate* unmanaged<void> finish;
    private static delegate* unmanaged<int, int, int, int, int, void> texStorage2D;
    private static delegate* unmanaged<int, int*, void> getIntegerv;

    public static bool Loaded { get; private set; }

    /// <summary>Reads the loader table; call after the window exists.</summary>
    public static void Load()
    {
        if (Loaded)
        {
            return;
        }
        IntPtr library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories);
        bindTexture = (delegate* unmanaged<int, uint, void>)Entry(library, "glad_glBindTexture");
        texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Entry(library, "glad_glTexSubImage2D");
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Entry(library, "glad_glTexImage2D");
        genTextures = (delegate* unmanaged<int, uint*, void>)Entry(library, "glad_glGenTextures");
        texParameteri = (delegate* unmanaged<int, int, int, void>)Entry(library, "glad_glTexParameteri");
        pixelStorei = (delegate* unmanaged<int, int, void>)Entry(library, "glad_glPixelStorei");
        finish = (delegate* unmanaged<void>)Entry(library, "glad_glFinish");
        // Core from OpenGL 4.2 (and an extension before it): absent on an older GL.
        texStorage2D = (delegate* unmanaged<int, int, int, int, int, void>)OptionalEntry(library, "glad_glTexStorage2D");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Entry(library, "glad_glGetIntegerv");
        Loaded = true;
    }

    private static IntPtr Entry(IntPtr library, string name)
    {
        // The export is the loader's variable; the function's address is stored in it.
        IntPtr slot = NativeLibrary.GetExport(library, name);
        IntPtr function = *(IntPtr*)slot;
        if (function == IntPtr.Zero)
        {
            throw new InvalidOperationException($"OpenGL is not loaded yet ({name} is empty); open the window first.");
        }
        return function;
    }

    private static IntPtr OptionalEntry(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out IntPtr slot) ? *(IntPtr*)slot : IntPtr.Zero;

    /// <summary>Immutable storage for every level at once is available.</summary>
    public static bool HasTexStorage => texStorage2D != null;

    /// <summary>Makes the immutable (unfilled) RGBA8 storage of all <paramref name="levels"/> levels of the bound texture in one piece.</summary>
    public static void TexStorage2D(int levels, int width, int height) => texStorage2D(Texture2D, levels, Rgba8, width, height);

    public static void BindTexture(uint id) => bindTexture(Texture2D, id);

    public static void TexSubImage2D(int level, int x, int y, int width, int height, void* rgba) =>
        texSubImage2D(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, rgba);

    /// <summary>Makes the (unfilled) RGBA8 storage of one level of the bound texture.</summary>
    public static void TexImage2D(int level, int width, int height) =>
        texImage2D(Texture2D, level, Rgba8, width, height, 0, Rgba, UnsignedByte, null);

    /// <summary>A new texture name, without storage.</summary>
    public static uint GenTexture()
    {
        uint id = 0;
        genTextures(1, &id);
        return id;
    }

    public static void TexParameter(int name, int value) => texParameteri(Texture2D, name, value);

    public static void PixelStore(int name, int value) => pixelStorei(name, value);

    /// <summary>One integer state value of the context (a limit such as <see cref="MaxTextureSize"/>).</summary>
    public static int GetInteger(int name)
    {
        int value = 0;
        getIntegerv(name, &value);
        return value;
    }

    /// <summary>Waits for the GPU (benchmarks only).</summary>
    public static void Finish() => finish();

    internal static Assembly RaylibAssembly => typeof(Raylib_cs.Raylib).Assembly;
}
