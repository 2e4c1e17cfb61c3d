using System.Runtime.InteropServices;
using Kivo.App.Cache;
using Kivo.App.Model.Assets;
using Kivo.App.Storage;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// Makes the image assets a document names: the URL as given, the file name from the URL's last
/// segment and the cached file in the type's folder. A file name that could leave its folder or
/// take the place of a bookkeeping file is refused: the asset keeps its URL but gets no name and
/// no path, so it is never written and its property fails verification.
/// </summary>
internal static class ImageAssetFactory
{
    public const string AgentLogoParentId = FilePaths.Subfolders.AgentLogos;

    /// <param name="origins">What the property's images of each type share (their folder in full form), filled as first needed.</param>
    /// <param name="claimed">The cached files given out so far, to the URL each was given to, so two addresses never share one.</param>
    public static ImageAsset Create(FilePaths paths, ImageAssetType type, string? url, string propertyId, Dictionary<ImageAssetType, ImageAssetOrigin> origins, ClaimedImageNames claimed)
    {
        ref ImageAssetOrigin? origin = ref CollectionsMarshal.GetValueRefOrAddDefault(origins, type, out _);
        origin ??= new ImageAssetOrigin(
            paths.Log,
            type == ImageAssetType.AgentLogo ? AgentLogoParentId : propertyId,
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(FolderFor(paths, type, propertyId))));
        var asset = new ImageAsset(type, origin) { Url = url ?? string.Empty };
        if (string.IsNullOrEmpty(url))
        {
            return asset;
        }
        // The name is the URL's last segment, read in place: a document of thousands of images
        // makes none of their names until they are used.
        string folder = origin.Folder!;
        int nameStart = url.LastIndexOf('/') + 1;
        ReadOnlySpan<char> name = url.AsSpan(nameStart);
        string? why = FileNames.WhyUnsafe(name);
        if (why is null && name.Equals(FileNames.Verifications.ImagesVerified, StringComparison.OrdinalIgnoreCase))
        {
            why = "the name is that of the folder's verification file";
        }
        if (why is not null || !FilePaths.SafeNameStaysInsideFullFolder(folder, name, out string? normalised))
        {
            paths.Log.Error("Image " + FileNames.Printable(url) + " of property " + propertyId + " rejected: " + (why ?? "its name leaves the image folder") + ".");
            return asset;
        }
        var claim = normalised is null ? new ClaimedImageName(type, url, nameStart) : new ClaimedImageName(type, normalised);
        if (!claimed.TryClaim(claim, url))
        {
            // Another address with the same file name (in another folder of the service): this one
            // gets a name of its own, the same for the same address every time.
            string distinct = DistinctName(name.ToString(), url);
            if (!FilePaths.StaysInsideFullFolder(folder, distinct, out normalised))
            {
                paths.Log.Error("Image " + FileNames.Printable(url) + " of property " + propertyId + " rejected: its file name is taken and no other fits.");
                return asset;
            }
            claimed.Give(new ClaimedImageName(type, normalised ?? distinct), url);
            Place(asset, distinct, normalised);
            return asset;
        }
        if (normalised is null)
        {
            asset.PlaceInFolder(nameStart);
        }
        else
        {
            Place(asset, name.ToString(), normalised);
        }
        return asset;
    }

    private static void Place(ImageAsset asset, string name, string? normalised)
    {
        if (normalised is null)
        {
            asset.PlaceInFolder(name);
        }
        else
        {
            asset.Name = name;
            asset.PathAndFileName = normalised;
        }
    }

    /// <summary>"stem-HASH.ext": the name with eight hex digits of the address's SHA-256 before its extension.</summary>
    private static string DistinctName(string name, string url)
    {
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)))[..8];
        string extension = Path.GetExtension(name);
        string stem = name[..^extension.Length];
        // Shortened when needed, so the longer name still passes the length rule.
        int room = FileNames.MAXIMUM_OUTSIDE_NAME_BYTES - hash.Length - 1 - System.Text.Encoding.UTF8.GetByteCount(extension);
        while (System.Text.Encoding.UTF8.GetByteCount(stem) > room && stem.Length > 0)
        {
            stem = stem[..^1];
        }
        return stem + "-" + hash + extension;
    }

    /// <summary>The text after the last "/", the whole text when there is none; a query stays part of it.</summary>
    public static string FileNameOfUrl(string url) => url[(url.LastIndexOf('/') + 1)..];

    private static string FolderFor(FilePaths paths, ImageAssetType type, string propertyId) => type switch
    {
        ImageAssetType.CoverPhoto => paths.GetCoverPhotosPath(propertyId),
        ImageAssetType.Map => paths.GetMapsPath(propertyId),
        ImageAssetType.FloorPlan => paths.GetFloorPlansPath(propertyId),
        ImageAssetType.Photosphere => paths.GetPhotospheresPath(propertyId),
        ImageAssetType.Thumbnail => paths.GetThumbnailsPath(propertyId),
        _ => paths.GetAgentLogosPath(),
    };
}
