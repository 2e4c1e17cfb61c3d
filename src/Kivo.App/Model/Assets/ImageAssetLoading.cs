/*
 * Load runs a caller's decode delegate on the thread pool, turns file errors and cancellation into
 * failed results, and passes the outcome to Finish on the main thread. Finish offers a decoded
 * texture to the caller's apply callback or handles the failure, and its answer becomes the result
 * of the task Load returned. FromBytes does the decoding for callers that hold encoded bytes
 * rather than a file. No state is kept here; the asset's own state changes only through apply.
 */
using Kivo.Engine.Imaging;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Assets;

/// <summary>
/// Runs an image asset's decode on the thread pool and hands the result to the main thread (the
/// application's main thread through its <see cref="AssetHost"/>; inline without one, as in tools
/// and unit tests).
/// </summary>
internal static class ImageAssetLoading
{
    public static Task<bool> Load(AssetHost? host, ImageAsset asset, Func<Task<TextureLoadResult?>> load, Func<Texture, bool> apply, Action? onFailure, string? nullMessage = null)
    {
        // Completion happens inside main-thread work, so awaiting code is queued rather than run
        // inline within SetResult.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(async () =>
        {
            TextureLoadResult? result;
            try
            {
                result = await load().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // As a failed result, an unreadable file takes the same route through Finish as
                // undecodable bytes: reported, onFailure called, false returned.
                result = new TextureLoadResult(null, DecodeFailure.FileUnreadable, ex.Message);
            }
            catch (OperationCanceledException ex)
            {
                // Finish answers false for this result without a report or a call to onFailure.
                result = new TextureLoadResult(null, DecodeFailure.Cancelled, ex.Message);
            }
            OnMainThread(host, () => done.SetResult(Finish(host, asset, result, apply, onFailure, nullMessage)));
        });
        return done.Task;
    }

    public static void ReportInvisibleError(AssetHost? host, ImageAsset asset, string message)
    {
        if (host is not null)
        {
            host.InvisibleError(message);
        }
        else
        {
            asset.Log?.Warning(message);
        }
    }

    /// <summary>A texture from encoded bytes, decoded (and its mip chain built when textures have them) on the thread pool.</summary>
    public static async Task<TextureLoadResult?> FromBytes(byte[] data, ImageLimits limits, TextureWrap wrap, string name, CancellationToken ct)
    {
        DecodeResult decoded = await ImagingService.Shared.DecodeAsync(data, limits, ct).ConfigureAwait(false);
        if (!decoded.Succeeded)
        {
            return new TextureLoadResult(null, decoded.Failure, decoded.Message);
        }
        Texture texture = Core.ApplicationSettings.GenerateMipMapsForTextures
            ? Texture.FromMipChain(await ImagingService.Shared.BuildMipChainAsync(decoded.Image!, ct).ConfigureAwait(false), name)
            : Texture.FromImage(decoded.Image!, name);
        // Only the horizontal mode is set, which lets a photosphere repeat across its seam.
        texture.WrapU = wrap;
        return new TextureLoadResult(texture, DecodeFailure.None, decoded.Message);
    }

    private static bool Finish(AssetHost? host, ImageAsset asset, TextureLoadResult? result, Func<Texture, bool> apply, Action? onFailure, string? nullMessage)
    {
        if (result is { Failure: DecodeFailure.Cancelled })
        {
            return false;
        }
        if (result is null)
        {
            // ImageAsset.LoadFile reports a missing file before returning null, so CreateSprite
            // passes no message and the error is not reported twice; CreateTexture's delegate
            // returns null silently and needs one.
            if (nullMessage is not null)
            {
                ReportInvisibleError(host, asset, nullMessage);
            }
            onFailure?.Invoke();
            return false;
        }
        if (!result.Succeeded)
        {
            ReportInvisibleError(host, asset, "ImageAsset " + (asset.PathAndFileName ?? asset.Name) + " could not be loaded (" + result.Failure + "): " + result.Message);
            onFailure?.Invoke();
            return false;
        }
        Texture texture = result.Texture!;
        // A sprite load begun at generation 0 is refused here if FreeSprite has since raised the
        // count to 1.
        if (!apply(texture))
        {
            // Not wanted any more (the sprite was freed meanwhile): the texture has no other owner.
            texture.Dispose();
            return false;
        }
        return true;
    }

    private static void OnMainThread(AssetHost? host, Action work)
    {
        if (host is not null)
        {
            host.MainThread(work);
        }
        else
        {
            work();
        }
    }
}
