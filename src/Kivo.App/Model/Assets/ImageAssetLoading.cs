using Kivo.App.Core;
using Kivo.Engine.Imaging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Assets;

/// <summary>
/// Runs an image asset's decode on the thread pool and hands the result to the main thread (the
/// running engine's dispatcher; inline when no engine runs, as in tools and unit tests).
/// </summary>
internal static class ImageAssetLoading
{
    public static Task<bool> Load(ImageAsset asset, Func<Task<DecodeResult?>> decode, Func<DecodedImage, bool> apply, Action? onFailure, string? nullMessage = null)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(async () =>
        {
            DecodeResult? result;
            try
            {
                result = await decode().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OperationCanceledException)
            {
                result = DecodeResult.Fail(DecodeFailure.FileUnreadable, ex.Message);
            }
            OnMainThread(() => done.SetResult(Finish(asset, result, apply, onFailure, nullMessage)));
        });
        return done.Task;
    }

    public static void ReportInvisibleError(string message)
    {
        Errors.Logger? logger = Global.View?.Logger;
        if (logger is not null)
        {
            logger.InvisibleError(message);
        }
        else
        {
            EngineLog.Warning(message);
        }
    }

    private static bool Finish(ImageAsset asset, DecodeResult? result, Func<DecodedImage, bool> apply, Action? onFailure, string? nullMessage)
    {
        if (result is { Failure: DecodeFailure.Cancelled })
        {
            return false;
        }
        if (result is null)
        {
            if (nullMessage is not null)
            {
                ReportInvisibleError(nullMessage);
            }
            onFailure?.Invoke();
            return false;
        }
        if (!result.Succeeded)
        {
            ReportInvisibleError("ImageAsset " + (asset.PathAndFileName ?? asset.Name) + " could not be loaded (" + result.Failure + "): " + result.Message);
            onFailure?.Invoke();
            return false;
        }
        try
        {
            return apply(result.Image!);
        }
        catch (ArgumentException ex)
        {
            ReportInvisibleError("ImageAsset " + (asset.PathAndFileName ?? asset.Name) + " could not be made a texture: " + ex.Message);
            onFailure?.Invoke();
            return false;
        }
    }

    private static void OnMainThread(Action work)
    {
        MainThreadDispatcher? dispatcher = Global.Runtime?.Dispatcher;
        if (dispatcher is null)
        {
            work();
        }
        else
        {
            dispatcher.Post(work);
        }
    }
}
