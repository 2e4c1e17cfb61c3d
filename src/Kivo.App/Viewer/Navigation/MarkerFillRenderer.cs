using System.Numerics;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.Viewer.Navigation;

/// <summary>
/// Draws a marker's fill indicator in the world: the lower <see cref="Image.FillAmount"/> of its
/// texture, as water rising in a disc, on the object's local x-y plane (one local unit across).
/// </summary>
public sealed class MarkerFillRenderer : WorldDrawable
{
    public Image? Source { get; set; }

    public Texture? Texture { get; set; }

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Width and height of the drawn disc, in local units.</summary>
    public float Size { get; set; } = 1f;

    public override void Draw(IWorldDrawContext context)
    {
        float fill = Math.Clamp(Source?.FillAmount ?? 0f, 0f, 1f);
        if (fill <= 0f || Texture is null)
        {
            return;
        }
        if (!Texture.IsResident)
        {
            TextureUploader.Of(Runtime).UploadNow(Texture);
        }
        float half = Size / 2f;
        float top = -half + (Size * fill);
        Matrix4x4 m = Transform.LocalToWorld;
        Span<Vector3> corners =
        [
            Vector3.Transform(new Vector3(-half, -half, 0f), m),
            Vector3.Transform(new Vector3(-half, top, 0f), m),
            Vector3.Transform(new Vector3(half, top, 0f), m),
            Vector3.Transform(new Vector3(half, -half, 0f), m),
        ];
        // Texture rows run top first: the lower part of the image is v from 1 - fill to 1.
        context.DrawQuad(corners, Texture, new Vector4(0f, 1f - fill, 1f, 1f), (Material?.Color ?? Vector4.One) * Color);
    }
}
