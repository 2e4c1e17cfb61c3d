using Kivo.Engine.Rendering;

namespace Kivo.App.Model.Assets;

/// <summary>
/// What an image asset holds once it is loaded: its sprite and texture and the load that makes the
/// sprite. Kept apart and made on first use, so the thousands of assets a parse makes carry one
/// empty reference each until one is shown.
/// </summary>
internal sealed class ImageAssetPictures
{
    /// <summary>Counts sprite drops; a load begun under an older count puts nothing in place.</summary>
    public int SpriteGeneration;

    /// <summary>The texture the asset made for its sprite, disposed when the sprite is replaced or freed.</summary>
    public Texture? SpriteTexture;

    public Task<bool>? SpriteLoad;

    public int SpriteLoadGeneration;

    public Texture? OutputTexture;

    public Sprite? OutputSprite;

    /// <summary>The sprite came from elsewhere than the file.</summary>
    public bool UsingOverriddenSprite;
}
