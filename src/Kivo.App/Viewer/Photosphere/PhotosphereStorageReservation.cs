using Kivo.App.Model.Assets;
using Kivo.Engine.Imaging;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;

namespace Kivo.App.Viewer.Photosphere;

/// <summary>
/// How many photosphere textures the viewer keeps, and the GPU storage for them made ahead.
/// Making the storage of an 8K texture with its levels freezes a software GL for a quarter of a
/// second, so it is reserved while the loading screen shows (from the size in the first
/// photosphere's header) and reused for every photosphere of the tour.
/// </summary>
public static class PhotosphereStorageReservation
{
    /// <summary>Photosphere textures kept at most, whatever their size: the shown one and its neighbours.</summary>
    public const int MAX_TEXTURES = 8;

    // Enough of the file's start to hold its header behind any metadata segments.
    private const int HEADER_BYTES = 256 * 1024;

    /// <summary>Bytes of an RGBA texture of this size with all its mip levels.</summary>
    public static long TextureBytes(int width, int height)
    {
        long bytes = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += (long)w * h * 4;
            if (w == 1 && h == 1)
            {
                return bytes;
            }
        }
    }

    /// <summary>Textures of <paramref name="textureBytes"/> that fit in <paramref name="memoryLimitBytes"/> (at least one, the shown one).</summary>
    public static int TextureCount(long textureBytes, long memoryLimitBytes) =>
        textureBytes <= 0 ? MAX_TEXTURES : (int)Math.Clamp(memoryLimitBytes / textureBytes, 1, MAX_TEXTURES);

    /// <summary>Keeps GPU storage for as many textures of this size as the limit holds; it is made a level per frame.</summary>
    public static void Reserve(EngineRuntime runtime, int width, int height, long memoryLimitBytes)
    {
        long bytes = TextureBytes(width, height);
        TextureUploader.Of(runtime).Reserve(width, height, MipChain.LevelCountFor(width, height), TextureCount(bytes, memoryLimitBytes));
    }

    /// <summary>
    /// Reads the size from the header of <paramref name="photosphere"/>'s file off the frame
    /// thread, then reserves on it. A file that is missing or not an image reserves nothing.
    /// </summary>
    public static void ReserveFor(EngineRuntime runtime, ImageAsset? photosphere, long memoryLimitBytes = PhotosphereTextureCache.DEFAULT_MEMORY_LIMIT_BYTES)
    {
        if (photosphere?.PathAndFileName is not { } path)
        {
            return;
        }
        _ = Task.Run(async () =>
        {
            if (await ReadSizeAsync(path).ConfigureAwait(false) is (int width, int height))
            {
                runtime.Dispatcher.Post(() => Reserve(runtime, width, height, memoryLimitBytes));
            }
        });
    }

    private static async Task<(int Width, int Height)?> ReadSizeAsync(string path)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            byte[] start = new byte[(int)Math.Min(HEADER_BYTES, file.Length)];
            await file.ReadExactlyAsync(start).ConfigureAwait(false);
            return ImageHeader.TryRead(start, out _, out int width, out int height) ? (width, height) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
