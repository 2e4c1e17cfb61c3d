using Kivo.Engine.Logging;

namespace Kivo.App.Model.Assets;

/// <summary>
/// What the images of one kind that one document names have in common: the log of the application
/// that read it, the owning property's id and the folder their files are kept in. Shared by those
/// images, so a property of thousands of images holds these once rather than once an image.
/// </summary>
public sealed class ImageAssetOrigin
{
    public ImageAssetOrigin(EngineLog? log, string? parentPropertyId, string? folder)
    {
        Log = log;
        ParentPropertyId = parentPropertyId;
        Folder = folder;
    }

    public EngineLog? Log { get; }

    public string? ParentPropertyId { get; }

    /// <summary>The folder in full form (no trailing separator); null when the images have none.</summary>
    public string? Folder { get; }
}
