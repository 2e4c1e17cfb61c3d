using System.Drawing;

namespace Kivo.Engine.Rendering;

/// <summary>
/// Draws a texture's GPU copy on the screen; the renderer, which owns GPU textures, registers one
/// in the runtime's services. Without it the window host cannot draw sprites on canvases.
/// </summary>
public interface IUiTextureDrawer
{
    /// <summary>False when the texture is not on the GPU (yet).</summary>
    bool TryDraw(Texture texture, RectangleF source, RectangleF destination, Color tint);
}
