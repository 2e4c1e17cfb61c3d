using Kivo.App.Model.Assets;
using Kivo.App.Model.Navigation;

namespace Kivo.App.Model;

/// <summary>One storey: its scenes, the horizontal connections filed under it and the scan-to-scan links.</summary>
public sealed class Floor
{
    /// <summary>The floor number as the service numbers it.</summary>
    public int Number { get; set; }

    public bool IsExterior { get; set; }

    /// <summary>The storey's floor-plan picture, also listed in the property's floor plans; null when the document names none.</summary>
    public ImageAsset? FloorPlan { get; set; }

    public List<HorizontalConnection> HorizontalConnections { get; } = [];

    public List<Scene> Scenes { get; } = [];

    /// <summary>
    /// From a scan's <see cref="Scan.ProcessedPhotosphereId"/> to the targets reachable from it through
    /// horizontal connections; filled by <see cref="PropertyStructure.DetermineSceneToSceneLinks()"/>.
    /// </summary>
    public Dictionary<int, List<TargetThroughHorizontalConnection>> ScanToScanSceneConnections { get; } = [];

    public bool ImageAssetsSuccessfullyCached(ImageAssetType imageType) => Scenes.TrueForAll(scene => scene.ImageAssetsSuccessfullyCached(imageType));

    public bool PhotosphereRepresentsScanOnThisFloor(string? photosphereId) => Scenes.Exists(scene => scene.PhotosphereRepresentsScanInThisScene(photosphereId));

    public void TryAppendExpectedFilesizeToImageAsset(string? imageName, string? assetDirectory, long expectedFilesize)
    {
        foreach (Scene scene in Scenes)
        {
            scene.TryAppendExpectedFilesizeToImageAsset(imageName, assetDirectory, expectedFilesize);
        }
    }

    public Task CreateSprites(ImageAssetType imageType, AssetHost? host = null) => Task.WhenAll(Scenes.Select(scene => scene.CreateSprites(imageType, host)));

    public List<ImageAsset> GetAllPhotospheresToDownload() => Scenes.SelectMany(scene => scene.GetAllPhotospheresToDownload()).ToList();

    public List<ImageAsset> GetAllThumbanilsToDownload()
    {
        var thumbnails = new List<ImageAsset>();
        foreach (Scene scene in Scenes)
        {
            if (scene.Thumbnail is not null && scene.Thumbnail.HasUsablePath && scene.Thumbnail.ComputeAndQueryState() != AssetState.FileDownloaded)
            {
                thumbnails.Add(scene.Thumbnail);
            }
        }
        return thumbnails;
    }

    public List<Scan> GetAllScansOnThisFloor() => Scenes.SelectMany(scene => scene.Scans).ToList();

    /// <summary>The scan's own scene answers; null when no scene of this floor is its parent.</summary>
    public List<Scan>? GetSiblingScans(Scan scan)
    {
        foreach (Scene scene in Scenes)
        {
            if (ReferenceEquals(scene, scan.ParentScene))
            {
                return scene.GetSiblingScans(scan);
            }
        }
        return null;
    }

    public bool AllImagesOnFloorHaveUrls() => Scenes.TrueForAll(scene => scene.AllImagesInSceneHaveUrls());

    public void NotifyImageAssetsOfParentPropertyRetrievalMode(bool usingCachedData)
    {
        foreach (Scene scene in Scenes)
        {
            scene.NotifyImageAssetsOfParentPropertyRetrievalMode(usingCachedData);
        }
    }
}
