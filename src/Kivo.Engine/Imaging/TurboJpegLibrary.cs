using System.Runtime.InteropServices;

namespace Kivo.Engine.Imaging;

/// <summary>
/// The system's libturbojpeg (TurboJPEG 2.x API), bound at run time so that a machine without it
/// falls back cleanly instead of failing on the first call. Loaded once; never unloaded.
/// </summary>
internal sealed unsafe class TurboJpegLibrary
{
    // TJPF_* pixel formats and TJFLAG_* flags of turbojpeg.h.
    public const int PixelFormatRgb = 0;
    public const int PixelFormatRgba = 7;
    public const int FlagStopOnWarning = 8192;
    public const int FlagLimitScans = 32768;

    // TJCS_* colour spaces of turbojpeg.h.
    public const int ColorSpaceCmyk = 3;
    public const int ColorSpaceYcck = 4;

    // TJERR_WARNING of tjGetErrorCode.
    public const int ErrorWarning = 0;

    private static readonly string[] Candidates = ["libturbojpeg.so.0", "libturbojpeg.so", "libturbojpeg.0.dylib", "libturbojpeg.dylib", "turbojpeg.dll"];
    // Process-wide: a native library is loaded once per process, whichever runtime asks first.
    private static readonly Lazy<(TurboJpegLibrary? Library, string Failure)> Loaded = new(
        () => (TryLoad(Candidates, out string failure), failure), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly delegate* unmanaged<nint> initDecompress;
    private readonly delegate* unmanaged<nint, byte*, CULong, int*, int*, int*, int*, int> decompressHeader3;
    private readonly delegate* unmanaged<nint, byte*, CULong, byte*, int, int, int, int, int, int> decompress2;
    private readonly delegate* unmanaged<nint, int> getErrorCode;
    private readonly delegate* unmanaged<nint, byte*> getErrorStr2;
    private readonly delegate* unmanaged<nint, int> destroy;

    private TurboJpegLibrary(string name, nint[] exports)
    {
        Name = name;
        initDecompress = (delegate* unmanaged<nint>)exports[0];
        decompressHeader3 = (delegate* unmanaged<nint, byte*, CULong, int*, int*, int*, int*, int>)exports[1];
        decompress2 = (delegate* unmanaged<nint, byte*, CULong, byte*, int, int, int, int, int, int>)exports[2];
        getErrorCode = (delegate* unmanaged<nint, int>)exports[3];
        getErrorStr2 = (delegate* unmanaged<nint, byte*>)exports[4];
        destroy = (delegate* unmanaged<nint, int>)exports[5];
    }

    /// <summary>The file name the library was loaded by.</summary>
    public string Name { get; }

    /// <summary>The loaded library, or null when none of the usual names load or one lacks a function.</summary>
    public static TurboJpegLibrary? Instance => Loaded.Value.Library;

    /// <summary>Why <see cref="Instance"/> is null; empty when it is not.</summary>
    public static string LoadFailure => Loaded.Value.Failure;

    public nint InitDecompress() => initDecompress();

    public int DecompressHeader(nint handle, byte* jpeg, int length, out int width, out int height, out int subsampling, out int colorSpace)
    {
        int w, h, s, c;
        int rc = decompressHeader3(handle, jpeg, new CULong((uint)length), &w, &h, &s, &c);
        (width, height, subsampling, colorSpace) = (w, h, s, c);
        return rc;
    }

    public int Decompress(nint handle, byte* jpeg, int length, byte* destination, int width, int pitch, int height, int pixelFormat, int flags) =>
        decompress2(handle, jpeg, new CULong((uint)length), destination, width, pitch, height, pixelFormat, flags);

    public int GetErrorCode(nint handle) => getErrorCode(handle);

    public string GetErrorText(nint handle) => Marshal.PtrToStringUTF8((nint)getErrorStr2(handle)) ?? "";

    public void Destroy(nint handle) => destroy(handle);

    /// <summary>The first of <paramref name="candidates"/> that loads and has every function used here.</summary>
    internal static TurboJpegLibrary? TryLoad(IReadOnlyList<string> candidates, out string failure)
    {
        failure = "";
        string[] functions = ["tjInitDecompress", "tjDecompressHeader3", "tjDecompress2", "tjGetErrorCode", "tjGetErrorStr2", "tjDestroy"];
        var refused = new List<string>();
        foreach (string name in candidates)
        {
            if (!NativeLibrary.TryLoad(name, out nint library))
            {
                continue;
            }

            nint[] exports = new nint[functions.Length];
            string? missing = null;
            for (int i = 0; i < functions.Length && missing == null; i++)
            {
                if (!NativeLibrary.TryGetExport(library, functions[i], out exports[i]))
                {
                    missing = functions[i];
                }
            }

            if (missing == null)
            {
                return new TurboJpegLibrary(name, exports);
            }

            // Older than TurboJPEG 2.0 (no tjGetErrorCode): its warnings could not be told from success.
            refused.Add($"{name} has no {missing}");
            NativeLibrary.Free(library);
        }

        failure = refused.Count > 0
            ? $"libturbojpeg is too old: {string.Join("; ", refused)}."
            : $"libturbojpeg is not installed (tried {string.Join(", ", candidates)}).";
        return null;
    }
}
