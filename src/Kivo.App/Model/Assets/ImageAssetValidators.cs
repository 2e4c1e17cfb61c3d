namespace Kivo.App.Model.Assets;

/// <summary>
/// What the service said about an image asset's cached file (its validators) and the last error,
/// made on first use: most assets of a freshly parsed property have none of them.
/// </summary>
internal sealed class ImageAssetValidators
{
    public string? ETag;

    public string? LastModified;

    public string? ErrorMessage;
}
