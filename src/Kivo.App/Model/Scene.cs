using Kivo.App.Model.Assets;
using Kivo.App.Model.Classification;
using Kivo.App.Storage;

namespace Kivo.App.Model;

/// <summary>One room: its thumbnail and its capture points.</summary>
public sealed class Scene
{
    public string? Id { get; set; }

    /// <summary>Numeric scene id used by horizontal connections.</summary>
    public int ProcessedSceneId { get; set; }

    public int Floor { get; set; }

    /// <summary>Position in the curated room order (document key "order").</summary>
    public int OrderingIndex { get; set; }

    public string? Name { get; set; }

    public SceneClassifier.SceneType RoomType { get; set; } = SceneClassifier.SceneType.OTHER;

    public ImageAsset? Thumbnail { get; set; }

    public List<Scan> Scans { get; } = [];

    /// <summary>
    /// For thumbnails, whether the thumbnail's freshly computed state is cached; for any other
    /// type, whether every photosphere is currently cached (not recomputed).
    /// </summary>
    public bool ImageAssetsSuccessfullyCached(ImageAssetType imageType)
    {
        if (imageType == ImageAssetType.Thumbnail)
        {
            return Thumbnail is not null && Thumbnail.ComputeAndQueryState() == AssetState.FileDownloaded;
        }
        return Scans.TrueForAll(scan => scan.PhotosphereSuccessfullyCached());
    }

    public void TryAppendExpectedFilesizeToImageAsset(string? imageName, string? assetDirectory, long expectedFilesize)
    {
        if (assetDirectory == Storage.FilePaths.Subfolders.Thumbnails)
        {
            if (Thumbnail is not null && Thumbnail.Name is not null && string.Equals(Thumbnail.Name, imageName, StringComparison.Ordinal))
            {
                Thumbnail.ExpectedSize = expectedFilesize;
            }
            return;
        }
        foreach (Scan scan in Scans)
        {
            scan.TryAppendExpectedFilesizeToPhotosphere(imageName, expectedFilesize);
        }
    }

    public bool PhotosphereRepresentsScanInThisScene(string? photosphereId) => Scans.Exists(scan => scan.PhotosphereRepresentsThisScan(photosphereId));

    /// <summary>Thumbnails are reloaded from file every time; photospheres only when they have no sprite.</summary>
    public Task CreateSprites(ImageAssetType imageType, AssetHost? host = null)
    {
        if (imageType == ImageAssetType.Thumbnail)
        {
            return Thumbnail is null ? Task.CompletedTask : Thumbnail.CreateSprite(host);
        }
        return Task.WhenAll(Scans.Select(scan => scan.CreatePhotosphereSprite(host)));
    }

    /// <summary>Photospheres whose freshly computed state is not cached, in scan order.</summary>
    public IEnumerable<ImageAsset> GetAllPhotospheresToDownload()
    {
        foreach (Scan scan in Scans)
        {
            if (scan.Photosphere is not null && scan.Photosphere.HasUsablePath && !scan.PhotosphereFileExists())
            {
                yield return scan.Photosphere;
            }
        }
    }

    public void NotifyImageAssetsOfParentPropertyRetrievalMode(bool usingCachedData)
    {
        if (Thumbnail is not null)
        {
            Thumbnail.ParentPropertyUsingCachedDataAtRetrievalTime = usingCachedData;
        }
        foreach (Scan scan in Scans)
        {
            scan.NotifyImageAssetsOfParentPropertyRetrievalMode(usingCachedData);
        }
    }

    /// <summary>The thumbnail and every photosphere have a URL, and each a file it may be kept in.</summary>
    public bool AllImagesInSceneHaveUrls() =>
        ImageAsset.HasUrlAndPath(Thumbnail) && Scans.TrueForAll(scan => ImageAsset.HasUrlAndPath(scan.Photosphere));

    /// <summary>The other scans of this scene in order, or null when it does not hold <paramref name="scan"/>.</summary>
    public List<Scan>? GetSiblingScans(Scan scan)
    {
        if (!Scans.Contains(scan))
        {
            return null;
        }
        return Scans.FindAll(other => !ReferenceEquals(other, scan));
    }

    /// <summary>Drops the thumbnail's and the photospheres' sprites.</summary>
    public void FreeSpriteMemory()
    {
        Thumbnail?.FreeSprite();
        foreach (Scan scan in Scans)
        {
            scan.Photosphere?.FreeSprite();
        }
    }
}
