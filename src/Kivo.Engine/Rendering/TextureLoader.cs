using Kivo.Engine.Imaging;

namespace Kivo.Engine.Rendering;

/// <summary>
/// Makes textures from image files entirely off the frame thread: the read, the decode to RGBA and
/// the mip chain all run on the thread pool. The texture that comes back has CPU pixels only;
/// queue it on the <see cref="TextureUploader"/> and wait for <see cref="TextureUpload.IsDone"/>
/// before showing it. Whoever receives the texture owns it (and disposes it if it is not used).
/// </summary>
public static class TextureLoader
{
    public static async Task<TextureLoadResult> LoadFileAsync(string path, ImageLimits limits, bool mipMaps, TextureWrap wrapU = TextureWrap.Clamp, CancellationToken ct = default)
    {
        DecodeResult decoded = await ImagingService.Shared.DecodeFileAsync(path, limits, ImagePixelFormat.Rgba32, ct).ConfigureAwait(false);
        if (!decoded.Succeeded)
        {
            return new TextureLoadResult(null, decoded.Failure, decoded.Message);
        }
        // A camera's picture stored turned is shown upright.
        DecodedImage image = PanoramaPlacement.Orient(decoded.Image!, PanoramaMetadata.ReadFile(path).Orientation);
        Texture texture;
        try
        {
            texture = mipMaps
                ? Texture.FromMipChain(await ImagingService.Shared.BuildMipChainAsync(image, ct).ConfigureAwait(false), Path.GetFileName(path))
                : Texture.FromImage(image, Path.GetFileName(path));
        }
        catch (OperationCanceledException)
        {
            return new TextureLoadResult(null, DecodeFailure.Cancelled, "Loading " + Path.GetFileName(path) + " was cancelled.");
        }
        texture.WrapU = wrapU;
        return new TextureLoadResult(texture, DecodeFailure.None, decoded.Message);
    }
}
