using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Navigation;
using Kivo.App.Storage;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model;

/// <summary>One listing: its details, its images and its structure of floors, scenes and scans.</summary>
public sealed class Property
{
    /// <summary>The service's property id; names the property's folder.</summary>
    public string? Id { get; private set; }

    /// <summary>The property's folder; null until <see cref="Setup"/> accepted the id.</summary>
    public string? FolderPath { get; private set; }

    /// <summary>The document as stored on disk, kept so it can be written back if its file is removed while in use.</summary>
    public string? StoredDocument { get; set; }

    /// <summary>Short public link used when sharing.</summary>
    public string? ShareUrl { get; set; }

    public PropertyUrl PropertyUrl { get; set; } = new();

    public PropertyDetails Details { get; } = new();

    public PropertyStructure Structure { get; } = new();

    public List<ImageAsset> CoverPhotos { get; } = [];

    public List<ImageAsset> MapImages { get; } = [];

    public List<ImageAsset> FloorPlans { get; } = [];

    public ImageAsset? AgentLogo { get; set; }

    public PropertyDataType DataType { get; set; } = PropertyDataType.NOT_STATED;

    public PropertyServerError PropertyServerError { get; set; } = PropertyServerError.None;

    public bool HaveCachedPhotospheres { get; set; }

    public bool HaveCachedThumbnails { get; set; }

    public bool HaveCachedCoverPhotos { get; set; }

    public bool HaveCachedLogo { get; set; }

    public bool HasAlternativeData { get; set; }

    public bool UsingCachedData { get; set; }

    public bool UsingCacheBecauseServerError { get; set; }

    public bool Valid { get; set; }

    public bool PortalsWereTrimmed { get; set; }

    public bool HorizontalConnectionsWereTrimmed { get; set; }

    public bool IsCommercial { get; private set; }

    /// <summary>
    /// Takes the id, the commercial flag and the address, and makes the property's folder with
    /// its five image-set folders and the shared agent-logo folder. An id that cannot safely name
    /// a folder is refused: nothing is created, <see cref="FolderPath"/> stays null and the answer
    /// is false.
    /// </summary>
    public bool Setup(FilePaths paths, string? id, bool isCommercial, string? url)
    {
        Id = id;
        IsCommercial = isCommercial;
        PropertyUrl = new PropertyUrl(id, url);
        string? why = FilePaths.WhyUnsafePropertyId(id);
        if (why is not null || !paths.TryGetPropertyPath(id, out string folder))
        {
            paths.Log.Error("Property id " + FileNames.Printable(id) + " rejected: " + (why ?? "it leaves the properties folder") + ". Nothing of it is stored.");
            FolderPath = null;
            return false;
        }
        FolderPath = folder;
        FileUtils.EnsureDirectoryExists(folder);
        foreach (string set in FilePaths.PropertyImageSetFolders)
        {
            FileUtils.EnsureDirectoryExists(Path.Join(folder, set));
        }
        FileUtils.EnsureDirectoryExists(paths.GetAgentLogosPath());
        return true;
    }

    /// <summary>Records an expected byte size read from a verification file.</summary>
    public void AppendExpectedFilesizeToImageAsset(string? imageName, string? assetDirectory, long expectedFilesize)
    {
        switch (assetDirectory)
        {
            case FilePaths.Subfolders.CoverPhotos:
                ImageAsset? cover = CoverPhotos.Find(photo => photo.Name is not null && string.Equals(photo.Name, imageName, StringComparison.Ordinal));
                if (cover is not null)
                {
                    cover.ExpectedSize = expectedFilesize;
                }
                break;
            case FilePaths.Subfolders.FloorPlans:
                foreach (ImageAsset plan in FloorPlans.Where(plan => plan.Name is not null && string.Equals(plan.Name, imageName, StringComparison.Ordinal)))
                {
                    plan.ExpectedSize = expectedFilesize;
                }
                break;
            case FilePaths.Subfolders.AgentLogos:
                if (AgentLogo is not null && AgentLogo.Name is not null && string.Equals(AgentLogo.Name, imageName, StringComparison.Ordinal))
                {
                    AgentLogo.ExpectedSize = expectedFilesize;
                }
                break;
            default:
                foreach (Floor floor in Structure.Floors)
                {
                    floor.TryAppendExpectedFilesizeToImageAsset(imageName, assetDirectory, expectedFilesize);
                }
                break;
        }
    }

    /// <summary>
    /// Builds the navigation graph on first need; for a property that gets none it calls
    /// <paramref name="onNoGraph"/> (the application restarts its state machine).
    /// </summary>
    /// <param name="scanSelection">The application's scan-selection settings; the defaults when not given.</param>
    public void EnsureNavGraphIsMade(Action? onNoGraph = null, Func<ScanSelectionSettings?>? scanSelection = null)
    {
        if (Structure.NavGraph is null)
        {
            Structure.CreateNavGraphForProperty(this, scanSelection is null ? ScanSelectionSettings.Default : scanSelection());
        }
        if (Structure.NavGraph is null)
        {
            onNoGraph?.Invoke();
        }
    }

    /// <summary>
    /// Photospheres whose freshly computed state is not cached, floors, scenes, scans order. An
    /// image without a safe file path is never listed: there is nowhere it may be written.
    /// </summary>
    public List<ImageAsset> GetPhotospheresToDownload() => Structure.Floors.SelectMany(floor => floor.GetAllPhotospheresToDownload()).ToList();

    public List<ImageAsset> GetThumbnailsToDownload() => Structure.Floors.SelectMany(floor => floor.GetAllThumbanilsToDownload()).ToList();

    public List<ImageAsset> GetCoverPhotosToDownload() =>
        CoverPhotos.Where(photo => photo.HasUsablePath && photo.ComputeAndQueryState() != AssetState.FileDownloaded).ToList();

    public List<ImageAsset> GetFloorPlansToDownload() =>
        FloorPlans.Where(plan => plan.HasUsablePath && plan.ComputeAndQueryState() != AssetState.FileDownloaded).ToList();

    public ImageAsset? GetAgentLogoToDownload() =>
        AgentLogo is not null && AgentLogo.HasUsablePath && AgentLogo.ComputeAndQueryState() != AssetState.FileDownloaded ? AgentLogo : null;

    /// <summary>
    /// Turns cached files into sprites: the logo when it has none (or an overridden one), cover
    /// photos that have none, every thumbnail afresh, photospheres that have none. Files are read
    /// and decoded off the main thread; the task ends once every sprite is in place.
    /// </summary>
    public Task CreateSprites(ImageAssetType imageType, AssetHost? host = null)
    {
        switch (imageType)
        {
            case ImageAssetType.AgentLogo:
                if (AgentLogo is null || (AgentLogo.OutputSprite is not null && !AgentLogo.UsingOverriddenSprite))
                {
                    return Task.CompletedTask;
                }
                AgentLogo.FreeSprite();
                return AgentLogo.CreateSprite(host);
            case ImageAssetType.CoverPhoto:
                return Task.WhenAll(CoverPhotos.Where(photo => photo.OutputSprite is null).Select(photo => photo.CreateSprite(host)));
            case ImageAssetType.FloorPlan:
                return Task.WhenAll(FloorPlans.Where(plan => plan.OutputSprite is null && plan.State == AssetState.FileDownloaded).Select(plan => plan.CreateSprite(host)));
            default:
                return Task.WhenAll(Structure.Floors.Select(floor => floor.CreateSprites(imageType, host)));
        }
    }

    /// <summary>Sets the cached flag of thumbnails or photospheres once every scene reports them cached; never clears it.</summary>
    public void CheckImageAssetCached(ImageAssetType imageType)
    {
        if (!Structure.Floors.TrueForAll(floor => floor.ImageAssetsSuccessfullyCached(imageType)))
        {
            return;
        }
        if (imageType == ImageAssetType.Thumbnail)
        {
            HaveCachedThumbnails = true;
        }
        else if (imageType == ImageAssetType.Photosphere)
        {
            HaveCachedPhotospheres = true;
        }
    }

    public bool IsReadyForListDisplay()
    {
        bool logoReady = AgentLogo is null || AgentLogo.OutputSprite is not null;
        bool coverReady = CoverPhotos.Count == 0 || (CoverPhotos[0].State == AssetState.FileDownloaded && CoverPhotos[0].OutputSprite is not null);
        return Details.DataIsReady && logoReady && coverReady && HaveCachedCoverPhotos;
    }

    /// <param name="onNoGraph">Called when the property gets no navigation graph (see <see cref="EnsureNavGraphIsMade"/>).</param>
    public bool IsReadyToBeViewed(Action? onNoGraph = null, Func<ScanSelectionSettings?>? scanSelection = null)
    {
        EnsureNavGraphIsMade(onNoGraph, scanSelection);
        return IsReadyForListDisplay() && HaveCachedPhotospheres && HaveCachedThumbnails && HaveCachedCoverPhotos
            && Structure.NavGraph is { HasBuilt: true };
    }

    public void NotifyImageAssetsOfPropertyRetrievalMode(bool usingCachedData)
    {
        if (AgentLogo is not null)
        {
            AgentLogo.ParentPropertyUsingCachedDataAtRetrievalTime = usingCachedData;
        }
        foreach (ImageAsset photo in CoverPhotos.Concat(FloorPlans))
        {
            photo.ParentPropertyUsingCachedDataAtRetrievalTime = usingCachedData;
        }
        foreach (Floor floor in Structure.Floors)
        {
            floor.NotifyImageAssetsOfParentPropertyRetrievalMode(usingCachedData);
        }
    }

    /// <summary>
    /// Every image has a URL and a file it may safely be kept in (an image whose name was refused
    /// has none, which makes the property unusable).
    /// </summary>
    public bool AllImagesHaveUrls() =>
        (AgentLogo is null || ImageAsset.HasUrlAndPath(AgentLogo)) && CoverPhotos.TrueForAll(ImageAsset.HasUrlAndPath)
        && FloorPlans.TrueForAll(ImageAsset.HasUrlAndPath) && Structure.AllImagesHaveUrls();
}
