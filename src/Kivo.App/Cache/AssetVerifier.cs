using System.Collections;
using System.Text.Json;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Net;
using Kivo.App.Storage;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.App.Cache;

/// <summary>
/// Decides whether an image file on disk is the complete file, by comparing its length with the size
/// the server announced (in the download, in a header request, or in a verification record of an
/// earlier run). Sends images that fail back to the download manager and records the sizes of
/// verified images in one verification file per image set. One per download manager (so per
/// application). Main thread only.
/// </summary>
public sealed partial class AssetVerifier
{
    public enum VerificationState
    {
        IMAGES_VERIFIED = 0,
        VERIFYING_IMAGES = 1,
        WAITING = 2,
    }

    public const int MAX_RETRIEVAL_ATTEMPTS = 3;

    private static readonly JsonSerializerOptions RecordFormat = new() { WriteIndented = true };

    private List<ImageAsset> reretrievalList = [];
    private readonly Dictionary<string, List<VerificationResults>> verificationResults = new(StringComparer.Ordinal);
    private readonly HashSet<ImageAsset> headerRequestsRunning = new(ReferenceEqualityComparer.Instance);
    private int requestFailures;
    private readonly EngineRuntime runtime;
    private readonly DownloadManager downloadManager;

    public AssetVerifier(Global global, DownloadManager manager)
    {
        Global = global;
        runtime = global.Runtime;
        downloadManager = manager;
        SessionId = () => Global.Model.ServerMetadata.SessionID;
    }

    private Global Global { get; }

    private FilePaths FilePaths => Global.Paths;

    public VerificationState ImageVerificationState { get; set; } = VerificationState.WAITING;

    public float CurrentVerificationPercentComplete { get; private set; }

    /// <summary>The service session that updates records; by default the one the metadata command learnt.</summary>
    public Func<string?> SessionId { get; set; }

    /// <summary>The image set folder of an image type, or empty for an unknown type.</summary>
    public static string SetName(ImageAssetType type) => type switch
    {
        ImageAssetType.CoverPhoto => Storage.FilePaths.Subfolders.CoverPhotos,
        ImageAssetType.Map => Storage.FilePaths.Subfolders.Maps,
        ImageAssetType.FloorPlan => Storage.FilePaths.Subfolders.FloorPlans,
        ImageAssetType.Photosphere => Storage.FilePaths.Subfolders.Photospheres,
        ImageAssetType.Thumbnail => Storage.FilePaths.Subfolders.Thumbnails,
        ImageAssetType.AgentLogo => Storage.FilePaths.Subfolders.AgentLogos,
        _ => "",
    };

    /// <summary>One verification pass over <paramref name="imageAssets"/>; returns the images to fetch again.</summary>
    public List<ImageAsset> VerifyImages(IReadOnlyList<ImageAsset> imageAssets)
    {
        reretrievalList = [];
        CurrentVerificationPercentComplete = 0;
        ImageVerificationState = VerificationState.VERIFYING_IMAGES;
        int counted = 0;
        foreach (var image in imageAssets)
        {
            if (image.ParentPropertyUsingCachedDataAtRetrievalTime)
            {
                continue;
            }

            CrossReferenceFilesize(image);
            counted++;
            CurrentVerificationPercentComplete = counted / (float)imageAssets.Count;
        }
        if (reretrievalList.Count > 0)
        {
            ImageVerificationState = VerificationState.WAITING;
        }
        else
        {
            SaveNewlyVerifiedFileMetas(imageAssets);
            ImageVerificationState = VerificationState.IMAGES_VERIFIED;
        }
        return reretrievalList;
    }

    /// <summary>Checks one image at once and records it when it is complete.</summary>
    public bool VerifyImageImmediate(ImageAsset imageAsset)
    {
        if (imageAsset.ComputeAndQueryState() != AssetState.FileDownloaded)
        {
            return false;
        }

        SaveNewlyVerifiedFileMetas([imageAsset]);
        return true;
    }

    /// <summary>True while a header-size request for <paramref name="image"/> is on its way.</summary>
    public bool IsHeaderRequestRunning(ImageAsset image) => headerRequestsRunning.Contains(image);

    public bool AnyHeaderRequestRunning(IEnumerable<ImageAsset> images) =>
        headerRequestsRunning.Count > 0 && images.Any(headerRequestsRunning.Contains);

    /// <summary>Starts a header-size request for an image whose size is not known; returns whether one started.</summary>
    public bool AttemptToRetrieveFilesizeFromHeaderIfEmpty(ImageAsset image)
    {
        if (image.ExpectedSize != 0 || headerRequestsRunning.Contains(image))
        {
            return false;
        }

        headerRequestsRunning.Add(image);
        runtime.Routines.Start(RetrieveFilesizeFromHeader(image, runtime));
        return true;
    }

    private IEnumerator RetrieveFilesizeFromHeader(ImageAsset image, EngineRuntime engineRuntime)
    {
        var request = NetServices.RequestClient(engineRuntime).Head(image.Url ?? "", null, new HttpRequestSettings
        {
            Timeout = TimeSpan.FromSeconds(10),
            Headers = [new("User-Agent", WebUtils.WEB_CLIENT_HEADER)],
        });
        yield return Wait.Until(() => request.IsDone);
        headerRequestsRunning.Remove(image);
        if (!request.IsSuccess)
        {
            requestFailures++;
            if (requestFailures > MAX_RETRIEVAL_ATTEMPTS)
            {
                Global.ErrorHandler.Raise(new Error(ErrorType.ASSET_HEADER_DOWNLOAD_FAILURE, false));
            }

            yield break;
        }
        if (request.ContentLength >= 0)
        {
            image.ExpectedSize = request.ContentLength;
        }

        downloadManager.InformHeaderWasRetrieved(Math.Max(0, request.ContentLength));
    }

    private void CrossReferenceFilesize(ImageAsset image)
    {
        if (image.ExpectedSize == 0)
        {
            AttemptToRetrieveFilesizeFromHeaderIfEmpty(image);
        }

        if (image.ComputeAndQueryState() == AssetState.FileDownloaded)
        {
            return;
        }

        runtime.Log.Warning("Image was deemed undownloaded at header x reference time: " + image.Name);
        runtime.Log.Warning("Image state: " + image.State + ". " + image.ImageType + " for " + image.ParentPropertyId + ". Expected Size: " + image.ExpectedSize);
        image.TryDeleteImageFile();
        image.State = AssetState.NoFileExists;
        reretrievalList.Add(image);
        Global.ErrorHandler.Raise(new Error(ErrorType.ASSET_VERIFYING_FAILURE, Global.UsableConnection()));
    }

    /// <summary>Records the sizes of verified images and rewrites the verification file of each set touched.</summary>
    private void SaveNewlyVerifiedFileMetas(IEnumerable<ImageAsset> images)
    {
        var touched = new List<(string PropertyId, string SetName)>();
        foreach (var image in images)
        {
            string setName = SetName(image.ImageType);
            if (image.ParentPropertyId is not { } propertyId || setName.Length == 0 || image.Name is null)
            {
                continue;
            }

            var results = EnsureAndGetAssetStateObjectForImageSet(propertyId, setName);
            var entry = results.ImageMetadatas.Find(m => string.Equals(m.Filename, image.Name, StringComparison.Ordinal));
            if (entry is not null)
            {
                results.SessionVerificationUpdated = SessionId() ?? "";
                entry.ImageByteLength = image.ExpectedSize;
                entry.ETag = image.ETag;
                entry.LastModified = image.LastModified;
            }
            else
            {
                results.ImageMetadatas.Add(new FileMetadata { Filename = image.Name, ImageByteLength = image.ExpectedSize, ETag = image.ETag, LastModified = image.LastModified });
            }
            if (!touched.Contains((propertyId, setName)))
            {
                touched.Add((propertyId, setName));
            }
        }
        foreach (var (propertyId, setName) in touched)
        {
            string? path = RecordPath(FilePaths, propertyId, setName);
            if (path is null)
            {
                continue;
            }

            var results = EnsureAndGetAssetStateObjectForImageSet(propertyId, setName);
            try
            {
                FileUtils.CreateOrReplace(path, JsonSerializer.Serialize(results, RecordFormat), Global.DiskWrites);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                runtime.Log.Error("Could not write the verification record " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// The results of one image set of a property. The first time a set is touched in a run, it starts
    /// from the record already on disk, so images verified in earlier runs keep their sizes.
    /// </summary>
    private VerificationResults EnsureAndGetAssetStateObjectForImageSet(string propertyId, string setName)
    {
        if (!verificationResults.TryGetValue(propertyId, out var sets))
        {
            sets = [];
            verificationResults[propertyId] = sets;
        }
        var results = sets.Find(r => string.Equals(r.ImageSetDirectoryName, setName, StringComparison.Ordinal));
        if (results is not null)
        {
            return results;
        }

        results = new VerificationResults { ImageSetDirectoryName = setName };
        if (RecordPath(FilePaths, propertyId, setName) is { } path && ReadRecord(path) is { } earlier)
        {
            results.ImageMetadatas.AddRange(earlier.ImageMetadatas.Where(m => m.Filename is not null));
        }

        sets.Add(results);
        return results;
    }

    /// <summary>Where the record of a set lives: the set's folder, or the shared agent-logo folder for logos.</summary>
    public static string? RecordPath(FilePaths paths, string propertyId, string setName)
    {
        if (setName == Storage.FilePaths.Subfolders.AgentLogos)
        {
            return Path.Join(paths.GetAgentLogosPath(), FileNames.Verifications.ImagesVerified);
        }

        if (!paths.TryGetPropertyPath(propertyId, out string? folder))
        {
            return null;
        }

        return Path.Join(folder, setName, FileNames.Verifications.ImagesVerified);
    }

    /// <summary>Reads a verification record; null when it is missing or not a record.</summary>
    public static VerificationResults? ReadRecord(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var results = JsonSerializer.Deserialize<VerificationResults>(File.ReadAllText(path));
            return results?.ImageMetadatas is null ? null : results;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Gives the sizes recorded on disk to the property's images.</summary>
    public static void TryLoadPropertyImageVerificationData(Global global, Property? property)
    {
        if (property?.Id is null)
        {
            return;
        }

        string[] sets =
        [
            Storage.FilePaths.Subfolders.CoverPhotos, Storage.FilePaths.Subfolders.Photospheres, Storage.FilePaths.Subfolders.Maps,
            Storage.FilePaths.Subfolders.FloorPlans, Storage.FilePaths.Subfolders.Thumbnails, Storage.FilePaths.Subfolders.AgentLogos,
        ];
        foreach (string setName in sets)
        {
            string? path = RecordPath(global.Paths, property.Id, setName);
            if (path is null || !File.Exists(path))
            {
                continue;
            }

            var record = ReadRecord(path);
            if (record is null)
            {
                global.ErrorHandler.Raise(new Error(ErrorType.ASSET_VERIFICATION_FILE_LOAD_FAILURE, false));
                continue;
            }
            foreach (var entry in record.ImageMetadatas)
            {
                property.AppendExpectedFilesizeToImageAsset(entry.Filename, setName, entry.ImageByteLength);
                if (entry.ETag is null && entry.LastModified is null)
                {
                    continue;
                }

                foreach (var image in CacheInspection.Images(property))
                {
                    if (SetName(image.ImageType) != setName || !string.Equals(image.Name, entry.Filename, StringComparison.Ordinal))
                    {
                        continue;
                    }

                    image.ETag = entry.ETag;
                    image.LastModified = entry.LastModified;
                }
            }
        }
    }

    public void TryLoadPropertyImageVerificationData(string? propertyId) =>
        TryLoadPropertyImageVerificationData(Global, Global.Model.PropertyFeed.TryGetProperty(propertyId));

    public void TransferLiveVerificationDataToNewDuplicatedProperty(Property? oldProperty, Property? newProperty)
    {
        if (oldProperty is null || newProperty is null)
        {
            return;
        }

        if (string.Equals(oldProperty.Id, newProperty.Id, StringComparison.Ordinal))
        {
            TryLoadPropertyImageVerificationData(Global, newProperty);
        }
    }
}
