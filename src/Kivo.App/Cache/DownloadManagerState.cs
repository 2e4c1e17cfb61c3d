/*
 * Numbers the states of a download, with READY as the zero default.
 */
namespace Kivo.App.Cache;

public enum DownloadManagerState
{
    READY = 0,
    DOWNLOADING = 1,
    ASSET_FAILED = 2,
    JSON_FAILED = 3,
    COMPLETE = 4,
}
