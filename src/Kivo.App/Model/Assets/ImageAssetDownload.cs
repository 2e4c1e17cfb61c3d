namespace Kivo.App.Model.Assets;

/// <summary>
/// What downloading an image asset leaves behind: what the service said about the cached file (its
/// validators), the last error, the attempts and progress and what was checked in this run. Made on
/// first use: the thousands of assets a parse makes have none of it until they are downloaded.
/// </summary>
internal sealed class ImageAssetDownload
{
    public string? ETag;
    public string? LastModified;
    public string? ErrorMessage;
    public int CachePriority;
    public int PercentLoaded;
    public int DownloadAttempts;
    public bool Revalidated;
    public bool ContentChecked;
}
