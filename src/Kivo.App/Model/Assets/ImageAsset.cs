using Kivo.App.Storage;
using Kivo.Engine.Imaging;
using Kivo.Engine.Logging;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Assets;

/// <summary>
/// One picture of a property: where it is downloaded from, the file it is cached in, the size
/// that file must have, its place in the download-and-verify cycle, and, once loaded, its sprite.
/// Compared by identity.
/// </summary>
public sealed class ImageAsset
{
    private ImageAssetPictures? pictures;
    private ImageAssetDownload? download;
    private ImageAssetOrigin? origin;
    private ImageAssetFile? file;
    private string? url;
    // While not negative, the name is the URL's text from here on, made when first read.
    private int nameStart = -1;
    // The file is the name in the origin's folder, made when first asked.
    private bool placed;

    public ImageAsset(ImageAssetType imageType)
    {
        ImageType = imageType;
    }

    /// <param name="origin">The log, owning property and folder this image shares with the others of its kind in its document.</param>
    public ImageAsset(ImageAssetType imageType, ImageAssetOrigin origin)
    {
        ImageType = imageType;
        this.origin = origin;
    }

    /// <summary>The log of the application whose document named the image; none for an image made apart from one.</summary>
    public EngineLog? Log
    {
        get => origin?.Log;
        init => origin = new ImageAssetOrigin(value, origin?.ParentPropertyId, origin?.Folder);
    }

    /// <summary>Reserved; nothing reads it.</summary>
    public int CachePriority
    {
        get => download?.CachePriority ?? 0;
        set
        {
            if (value != 0 || download is not null)
            {
                Download.CachePriority = value;
            }
        }
    }

    /// <summary>Download progress, 0..100.</summary>
    public int PercentLoaded
    {
        get => download?.PercentLoaded ?? 0;
        set
        {
            if (value != 0 || download is not null)
            {
                Download.PercentLoaded = value;
            }
        }
    }

    public int DownloadAttempts
    {
        get => download?.DownloadAttempts ?? 0;
        set
        {
            if (value != 0 || download is not null)
            {
                Download.DownloadAttempts = value;
            }
        }
    }

    /// <summary>Bytes the cached file must have; 0 while not known.</summary>
    public long ExpectedSize { get; set; }

    /// <summary>The owning property was read from the device's cache, so an unconfirmed file is trusted.</summary>
    public bool ParentPropertyUsingCachedDataAtRetrievalTime { get; set; }

    /// <summary>The sprite came from elsewhere than the file; the next logo sprite creation reloads it.</summary>
    public bool UsingOverriddenSprite
    {
        get => pictures?.UsingOverriddenSprite ?? false;
        set
        {
            if (value || pictures is not null)
            {
                Pictures.UsingOverriddenSprite = value;
            }
        }
    }

    /// <summary>The file name: the last path segment of <see cref="Url"/>; null when that could not safely name a file.</summary>
    public string? Name
    {
        get => file?.Name ?? (nameStart >= 0 ? NameAndPath.Name = url![nameStart..] : null);
        set
        {
            SetName(value);
            nameStart = -1;
        }
    }

    public string? Url
    {
        get => url;
        set
        {
            // A name still to be made from the old URL is made before it goes.
            _ = Name;
            nameStart = -1;
            url = value;
        }
    }

    /// <summary>
    /// The cached file; null when the image has nowhere it may safely be kept. An image placed in a
    /// folder makes it from the folder and its name when first asked, so parsing a property of
    /// thousands of images makes no path until one is used.
    /// </summary>
    public string? PathAndFileName
    {
        get => file?.Path ?? (placed && origin?.Folder is { } folder && Name is { } fileName ? NameAndPath.Path = Path.Join(folder, fileName) : null);
        set
        {
            SetPath(value);
            placed = false;
        }
    }

    /// <summary>Photospheres only: the service's photosphere id.</summary>
    public string? Id { get; set; }

    public string? ErrorMessage
    {
        get => download?.ErrorMessage;
        set
        {
            if (value is not null || download is not null)
            {
                Download.ErrorMessage = value;
            }
        }
    }

    /// <summary>The ETag the service sent with the cached file; null when none.</summary>
    public string? ETag
    {
        get => download?.ETag;
        set
        {
            if (value is not null || download is not null)
            {
                Download.ETag = value;
            }
        }
    }

    /// <summary>The Last-Modified the service sent with the cached file; null when none.</summary>
    public string? LastModified
    {
        get => download?.LastModified;
        set
        {
            if (value is not null || download is not null)
            {
                Download.LastModified = value;
            }
        }
    }

    /// <summary>The service was asked in this run whether the cached file is still its image.</summary>
    public bool Revalidated
    {
        get => download?.Revalidated ?? false;
        set
        {
            if (value || download is not null)
            {
                Download.Revalidated = value;
            }
        }
    }

    /// <summary>The cached file's bytes were found to be a whole image in this run (the download manager checks them).</summary>
    public bool ContentChecked
    {
        get => download?.ContentChecked ?? false;
        set
        {
            if (value || download is not null)
            {
                Download.ContentChecked = value;
            }
        }
    }

    /// <summary>The owning property's id; "AgentLogos" for agent logos.</summary>
    public string? ParentPropertyId
    {
        get => origin?.ParentPropertyId;
        init => origin = new ImageAssetOrigin(origin?.Log, value, origin?.Folder);
    }

    public Texture? OutputTexture
    {
        get => pictures?.OutputTexture;
        set
        {
            if (value is not null || pictures is not null)
            {
                Pictures.OutputTexture = value;
            }
        }
    }

    public Sprite? OutputSprite
    {
        get => pictures?.OutputSprite;
        set
        {
            if (value is not null || pictures is not null)
            {
                Pictures.OutputSprite = value;
            }
        }
    }

    public AssetState State { get; set; } = AssetState.Initialising;

    public ImageAssetType ImageType { get; }

    /// <summary>The image has a file it may be downloaded to and loaded from.</summary>
    public bool HasUsablePath => !string.IsNullOrEmpty(file?.Path) || (placed && (nameStart >= 0 || !string.IsNullOrEmpty(file?.Name)));

    /// <summary>
    /// Names the cached file by the origin's folder and a name already found to stay inside it.
    /// </summary>
    internal void PlaceInFolder(string name)
    {
        Name = name;
        Place();
    }

    /// <summary>
    /// As <see cref="PlaceInFolder(string)"/>, for a name that is the URL's last segment, from
    /// <paramref name="nameStart"/> on: the name's text is made when it is first read.
    /// </summary>
    internal void PlaceInFolder(int nameStart)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(nameStart, url?.Length ?? 0);
        SetName(null);
        this.nameStart = nameStart;
        Place();
    }

    private void Place()
    {
        if (origin?.Folder is null)
        {
            throw new InvalidOperationException("The image's origin has no folder to place it in.");
        }
        SetPath(null);
        placed = true;
    }

    private void SetName(string? value)
    {
        if (value is not null || file is not null)
        {
            NameAndPath.Name = value;
        }
    }

    private void SetPath(string? value)
    {
        if (value is not null || file is not null)
        {
            NameAndPath.Path = value;
        }
    }

    /// <summary>A present image with a URL and a safe file path.</summary>
    public static bool HasUrlAndPath(ImageAsset? asset) => asset is not null && !string.IsNullOrEmpty(asset.Url) && asset.HasUsablePath;

    /// <summary>
    /// The disk's verdict: a file of the expected size is cached; any existing file is trusted when
    /// the property came from cache; another existing file needs verification; no file is to be
    /// downloaded. Overwrites whatever state the asset had.
    /// </summary>
    public void ComputeState()
    {
        var file = HasUsablePath ? new FileInfo(PathAndFileName!) : null;
        if (file is null || !file.Exists)
        {
            State = AssetState.NoFileExists;
        }
        else if (FileIsValid(file) || ParentPropertyUsingCachedDataAtRetrievalTime)
        {
            State = AssetState.FileDownloaded;
        }
        else
        {
            State = AssetState.NeedsVerification;
        }
    }

    public AssetState ComputeAndQueryState()
    {
        ComputeState();
        return State;
    }

    /// <summary>Deletes the cached file if there is one.</summary>
    public void TryDeleteImageFile()
    {
        if (HasUsablePath)
        {
            Storage.FileUtils.TryToDeleteFile(PathAndFileName);
        }
        ContentChecked = false;
    }

    /// <summary>
    /// Loads the sprite from the cached file. The file is read and decoded, and its mip chain
    /// built, off the main thread; the sprite is put in place on the main thread. A missing file
    /// or one that does not decode is reported on the invisible-error channel, leaves any earlier
    /// sprite in place, calls <paramref name="onFailure"/> (on the main thread) and ends in false.
    /// The asset owns the texture it makes: a sprite it replaces or frees has its texture disposed.
    /// The load finishes on the main thread of <paramref name="host"/>'s application (inline without one).
    /// </summary>
    public Task<bool> CreateSprite(AssetHost? host = null, Action? onFailure = null, CancellationToken ct = default)
    {
        // A load already under way for the current sprite is joined rather than decoded twice
        // (its caller's failure action is the one that runs).
        ImageAssetPictures loaded = Pictures;
        if (loaded.SpriteLoad is { IsCompleted: false } && loaded.SpriteLoadGeneration == loaded.SpriteGeneration)
        {
            return loaded.SpriteLoad;
        }
        string? path = PathAndFileName;
        int generation = loaded.SpriteGeneration;
        loaded.SpriteLoadGeneration = generation;
        return loaded.SpriteLoad = ImageAssetLoading.Load(
            host,
            this,
            load: () => LoadFile(host, path, ct),
            apply: texture =>
            {
                if (generation != loaded.SpriteGeneration)
                {
                    return false;
                }
                Texture? previous = loaded.SpriteTexture;
                loaded.SpriteTexture = texture;
                OutputSprite = new Sprite(texture) { Name = Name ?? "" };
                previous?.Dispose();
                return true;
            },
            onFailure);
    }

    /// <summary>
    /// Decodes JPEG or PNG bytes into a new <see cref="OutputTexture"/> (the old one is disposed);
    /// decoding runs off the main thread and the texture is stored on the main thread. Bytes that
    /// do not decode are reported and leave <see cref="OutputTexture"/> as it was.
    /// </summary>
    public Task<bool> CreateTexture(byte[]? imageData, AssetHost? host = null, CancellationToken ct = default)
    {
        return ImageAssetLoading.Load(
            host,
            this,
            load: () => imageData is null ? Task.FromResult<TextureLoadResult?>(null) : ImageAssetLoading.FromBytes(imageData, Limits, Wrap, Name ?? "", ct),
            apply: texture =>
            {
                Texture? previous = OutputTexture;
                OutputTexture = texture;
                previous?.Dispose();
                return true;
            },
            onFailure: null,
            nullMessage: "ImageAsset bytes are null");
    }

    /// <summary>Drops the sprite (disposing the texture the asset made for it); a load still in flight will not put one back.</summary>
    public void FreeSprite()
    {
        if (pictures is null)
        {
            return;
        }
        pictures.SpriteGeneration++;
        pictures.OutputSprite = null;
        pictures.SpriteTexture?.Dispose();
        pictures.SpriteTexture = null;
    }

    private ImageAssetPictures Pictures => pictures ??= new ImageAssetPictures();

    // Made once even when two threads make a name or path first at the same time.
    private ImageAssetFile NameAndPath => file ?? Interlocked.CompareExchange(ref file, new ImageAssetFile(), null) ?? file;

    // Made once even when two threads set a field first at the same time (a completion is checked off the main thread).
    private ImageAssetDownload Download => download ?? Interlocked.CompareExchange(ref download, new ImageAssetDownload(), null) ?? download;

    /// <summary>The largest picture accepted for this kind of image.</summary>
    public ImageLimits Limits => ImageType == ImageAssetType.Photosphere ? ImageLimits.Photosphere : ImageLimits.Sprite;

    /// <summary>Photospheres wrap horizontally so the seam filters across; other pictures clamp.</summary>
    private TextureWrap Wrap => ImageType == ImageAssetType.Photosphere ? TextureWrap.Repeat : TextureWrap.Clamp;

    private async Task<TextureLoadResult?> LoadFile(AssetHost? host, string? path, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            ImageAssetLoading.ReportInvisibleError(host, this, "ImageAsset.PathAndFileName: " + path + " does not exist");
            return null;
        }
        return await TextureLoader.LoadFileAsync(path, Limits, Core.ApplicationSettings.GenerateMipMapsForTextures, Wrap, ct).ConfigureAwait(false);
    }

    private bool FileIsValid(FileInfo file)
    {
        if (ExpectedSize <= 0)
        {
            return false;
        }
        if (file.Length != ExpectedSize)
        {
            Log?.Warning("Size mismatch: Path and file: " + file.FullName + ", Actual length: " + file.Length + ", Expected Length: " + ExpectedSize);
            return false;
        }
        return true;
    }
}
