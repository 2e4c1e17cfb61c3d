using System.Drawing;

namespace Kivo.Engine.Rendering;

/// <summary>A rectangle of a texture, in texture pixels, drawn as a picture in the UI or the world.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture)
        : this(texture, new RectangleF(0, 0, texture.Width, texture.Height))
    {
    }

    public Sprite(Texture texture, RectangleF rect)
    {
        Texture = texture;
        Rect = rect;
    }

    public Texture Texture { get; }

    public RectangleF Rect { get; }

    public string Name { get; set; } = "";
}
