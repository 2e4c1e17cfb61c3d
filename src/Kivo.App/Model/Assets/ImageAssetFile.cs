namespace Kivo.App.Model.Assets;

/// <summary>
/// An image's file name and path once made or given. A freshly parsed image holds neither: its
/// name is a slice of its URL and its path is its folder and that name, both made when first read.
/// </summary>
internal sealed class ImageAssetFile
{
    public string? Name;

    public string? Path;
}
