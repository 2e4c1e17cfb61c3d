using Kivo.App.Errors;
using Kivo.App.Model.Assets;

namespace Kivo.App.Model;

/// <summary>One capture point: a photosphere taken at a position inside a scene.</summary>
public sealed class Scan : NavNodeBase
{
    // No number: the name is used as it stands.
    private const int noNumber = int.MinValue;

    private ScanTexts? texts;
    private int nameNumber = noNumber;
    // The name is the parent scene's, read from it rather than held.
    private bool namedAfterScene;

    /// <summary>Display name: the scene's name, made unique by the parser.</summary>
    public string? Name
    {
        get
        {
            string? name = namedAfterScene ? ParentScene?.Name : texts?.Name;
            if (nameNumber == noNumber)
            {
                return name;
            }
            ScanTexts numbered = Texts;
            return numbered.NumberedName ??= string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}\n({nameNumber})");
        }
        set
        {
            ForgetName();
            if (value is not null || texts is not null)
            {
                Texts.Name = value;
            }
        }
    }

    public string? Description
    {
        get => texts?.Description;
        set
        {
            if (value is not null || texts is not null)
            {
                Texts.Description = value;
            }
        }
    }

    /// <summary>Names the scan as its parent scene is named; a parse of thousands of scans keeps no name of their own.</summary>
    public void NameAfterScene()
    {
        ForgetName();
        if (texts is not null)
        {
            texts.Name = null;
        }
        namedAfterScene = true;
    }

    /// <summary>
    /// Makes the name unique among the scans and portals that share it: "\n(n)" follows it. The
    /// text is made when the name is first read, so parsing thousands of scans makes none.
    /// </summary>
    public void NumberName(int number)
    {
        nameNumber = number;
        if (texts is not null)
        {
            texts.NumberedName = null;
        }
    }

    private ScanTexts Texts => texts ??= new ScanTexts();

    private void ForgetName()
    {
        namedAfterScene = false;
        nameNumber = noNumber;
        if (texts is not null)
        {
            texts.NumberedName = null;
        }
    }

    /// <summary>The raw scan id.</summary>
    public string? Id { get; set; }

    /// <summary>Numeric photosphere id; the key of a floor's scan-to-scan links.</summary>
    public int ProcessedPhotosphereId { get; set; }

    public int Floor { get; set; }

    /// <summary>Heading correction of the photosphere, degrees.</summary>
    public float Yaw { get; set; }

    public ImageAsset? Photosphere { get; set; }

    /// <summary>The scene holding this scan (not owned).</summary>
    public Scene? ParentScene { get; set; }

    /// <summary>Recomputes the photosphere's state and tells whether the file is cached.</summary>
    public bool PhotosphereFileExists() => Photosphere is not null && Photosphere.ComputeAndQueryState() == AssetState.FileDownloaded;

    /// <summary>The photosphere's current state, not recomputed, is <see cref="AssetState.FileDownloaded"/>.</summary>
    public bool PhotosphereSuccessfullyCached() => Photosphere is not null && Photosphere.State == AssetState.FileDownloaded;

    public bool PhotosphereRepresentsThisScan(string? photosphereId) =>
        Photosphere is not null && string.Equals(Photosphere.Id, photosphereId, StringComparison.Ordinal);

    public void TryAppendExpectedFilesizeToPhotosphere(string? imageName, long expectedFilesize)
    {
        if (Photosphere is not null && Photosphere.Name is not null && string.Equals(Photosphere.Name, imageName, StringComparison.Ordinal))
        {
            Photosphere.ExpectedSize = expectedFilesize;
        }
    }

    /// <summary>
    /// Loads the photosphere's sprite from its file when it has none. The file is read and decoded
    /// off the main thread; a file that cannot be loaded raises ASSET_DISK_LOAD_FAILURE.
    /// </summary>
    public Task<bool> CreatePhotosphereSprite(AssetHost? host = null)
    {
        if (Photosphere is null)
        {
            return Task.FromResult(false);
        }
        if (Photosphere.OutputSprite is not null)
        {
            return Task.FromResult(true);
        }
        return Photosphere.CreateSprite(host, onFailure: host?.DiskLoadFailed);
    }

    public void NotifyImageAssetsOfParentPropertyRetrievalMode(bool usingCachedData)
    {
        if (Photosphere is not null)
        {
            Photosphere.ParentPropertyUsingCachedDataAtRetrievalTime = usingCachedData;
        }
    }

    public override void RequestMoveToTarget(IViewerNavigation? viewer)
    {
        if (viewer is null)
        {
            return;
        }
        if (viewer.FloorSwitcherIsActive)
        {
            viewer.UpdateCurrentlyViewedCell(Floor, ParentScene?.Id);
        }
        viewer.RequestChange(this, navigationViaLocationSwitcher: false);
    }

    public override string GetSceneObjectName() => "NavPoint" + Name;

    public override string GetDisplayName() => Name ?? string.Empty;

    public override NavNodeType GetNavNodeType() => NavNodeType.SCAN;
}
