namespace Kivo.App.Model.Assets;

/// <summary>
/// What image loads need of the application they run in: the way back to its main thread, its
/// invisible-error channel and its "could not be loaded from disk" error. Without a host (tools,
/// unit tests) a load finishes inline and reports to the image's own log.
/// </summary>
public sealed class AssetHost(Action<Action> mainThread, Action<string> invisibleError, Action diskLoadFailed)
{
    public Action<Action> MainThread { get; } = mainThread;

    public Action<string> InvisibleError { get; } = invisibleError;

    public Action DiskLoadFailed { get; } = diskLoadFailed;
}
