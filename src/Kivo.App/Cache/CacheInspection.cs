using System.Globalization;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.Engine.Platform.Http;

namespace Kivo.App.Cache;

/// <summary>
/// Looks at what is cached on disk without changing it: the stored documents, each image against
/// its recorded size, and partial files left by interrupted transfers. Used by the cache and fetch tools.
/// </summary>
public static class CacheInspection
{
    /// <summary>One cached property: its id, the property read from its stored document (or why not).</summary>
    public sealed record CachedProperty(string Id, Property? Property, string? Problem);

    /// <summary>Every image a complete property needs: cover photos, the agent logo, floor plans, thumbnails, photospheres.</summary>
    public static IEnumerable<ImageAsset> Images(Property property)
    {
        foreach (var cover in property.CoverPhotos)
        {
            yield return cover;
        }

        if (property.AgentLogo is { } logo)
        {
            yield return logo;
        }

        foreach (var plan in property.FloorPlans)
        {
            yield return plan;
        }

        foreach (var scene in property.Structure.Floors.SelectMany(f => f.Scenes))
        {
            if (scene.Thumbnail is { } thumbnail)
            {
                yield return thumbnail;
            }

            foreach (var scan in scene.Scans)
            {
                if (scan.Photosphere is { } photosphere)
                {
                    yield return photosphere;
                }
            }
        }
    }

    /// <summary>Why an image would be downloaded again, or null when its file has exactly its recorded size and is a whole image.</summary>
    public static string? Problem(ImageAsset image)
    {
        string name = FileNames.Printable(image.Name);
        if (!image.HasUsablePath)
        {
            return name + ": no safe place to keep it";
        }

        var file = new FileInfo(image.PathAndFileName!);
        if (!file.Exists)
        {
            return name + ": missing";
        }

        if (image.ExpectedSize <= 0)
        {
            return name + ": no recorded size (" + Size(file.Length) + " on disk)";
        }

        if (file.Length != image.ExpectedSize)
        {
            return name + ": " + file.Length.ToString(CultureInfo.InvariantCulture) + " bytes on disk, "
                + image.ExpectedSize.ToString(CultureInfo.InvariantCulture) + " recorded";
        }

        if (ImageContentCheck.WhyNotWhole(file.FullName) is { } notWhole)
        {
            return name + ": " + notWhole;
        }

        return null;
    }

    /// <summary>Reads every property folder's stored document and applies its recorded sizes.</summary>
    public static List<CachedProperty> ReadCachedProperties(Global global, PropertyUrls cachedUrls)
    {
        var result = new List<CachedProperty>();
        string root = global.Paths.RootFolders.Properties;
        if (!Directory.Exists(root))
        {
            return result;
        }

        var sceneConnected = new PropertyParserSceneConnected(global.Paths);
        var floorConnected = new PropertyParserFloorConnected(global.Paths);
        foreach (string? folder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            string id = Path.GetFileName(folder);
            if (id == FilePaths.Subfolders.AgentLogos)
            {
                continue;
            }

            string document = Path.Join(folder, id + FileFormats.ExtensionForJsonFiles);
            if (!File.Exists(document))
            {
                result.Add(new CachedProperty(id, null, "no stored document"));
                continue;
            }
            int index = cachedUrls.GetIndex(id);
            string? url = index >= 0 ? cachedUrls.List[index].Url : global.Endpoints.PropertyDataPrefixV2 + id;
            var property = PropertyDocument.Parse(global.RelativeUrls.ReadDocumentFile(document), url, sceneConnected, floorConnected, out string? error);
            if (property is null)
            {
                result.Add(new CachedProperty(id, null, "the stored document does not read: " + error));
                continue;
            }
            AssetVerifier.TryLoadPropertyImageVerificationData(global, property);
            result.Add(new CachedProperty(id, property, null));
        }
        return result;
    }

    /// <summary>Files left by transfers that never completed.</summary>
    public static IEnumerable<string> PartialFiles(FilePaths paths) =>
        Directory.Exists(paths.RootFolders.Properties)
            ? Directory.EnumerateFiles(paths.RootFolders.Properties, "*" + FileDownloadClient.PartialFileExtension, SearchOption.AllDirectories)
            : [];

    public static string Size(long bytes) => bytes switch
    {
        >= 1024L * 1024 * 1024 => (bytes / (1024.0 * 1024 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " GB",
        >= 1024L * 1024 => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
        >= 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => bytes.ToString(CultureInfo.InvariantCulture) + " B",
    };
}
