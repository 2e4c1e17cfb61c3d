using System.Drawing;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Lobby;

/// <summary>
/// Fills its rectangle with a picture without distorting it: the part that overflows is cut
/// equally on both sides, and a positive <see cref="UniformZoom"/> enlarges it further. A sprite
/// put on the image by other code is fitted too, on the next frame.
/// </summary>
public sealed class BestFitImage : Component
{
    private Sprite? fitted;

    public Sprite? InitialSprite { get; set; }

    public float UniformZoom { get; set; }

    private Image? Image => SceneObject.GetComponent<Image>();

    protected override void Start()
    {
        if (InitialSprite is not null)
        {
            Set(InitialSprite);
        }
    }

    public void Set(Sprite? sprite)
    {
        if (sprite is null || Image is not { } image)
        {
            return;
        }
        image.Sprite = sprite;
        image.UvRect = FitUv(sprite.Rect.Width / Math.Max(1f, sprite.Rect.Height), RectAspect());
        fitted = sprite;
    }

    public void Set(Texture? texture)
    {
        if (texture is not null)
        {
            Set(new Sprite(texture));
        }
    }

    protected override void LateUpdate()
    {
        if (Image is { Sprite: { } current } && !ReferenceEquals(current, fitted))
        {
            Set(current);
        }
    }

    /// <summary>The UV rectangle that shows a picture of aspect <paramref name="textureAspect"/> in a rectangle of aspect <paramref name="rectAspect"/>.</summary>
    public RectangleF FitUv(float textureAspect, float rectAspect)
    {
        float z = UniformZoom;
        float width;
        float height;
        if (textureAspect > rectAspect)
        {
            width = rectAspect / textureAspect * (1f - z);
            height = 1f - z;
        }
        else
        {
            width = 1f - z;
            height = textureAspect / rectAspect * (1f - z);
        }
        return new RectangleF((1f - width) * 0.5f, (1f - height) * 0.5f, width, height);
    }

    private float RectAspect()
    {
        RectangleF r = SceneObject.GetComponent<RectTransform>()?.CanvasRect ?? RectangleF.Empty;
        return r.Height <= 0f ? 1f : r.Width / r.Height;
    }
}
