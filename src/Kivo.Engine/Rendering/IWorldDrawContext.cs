using System.Numerics;

namespace Kivo.Engine.Rendering;

/// <summary>What a <see cref="WorldDrawable"/> may do while the world pass draws one view.</summary>
public interface IWorldDrawContext
{
    /// <summary>The camera of this view (its eye in stereo).</summary>
    CameraView View { get; }

    /// <summary>
    /// Makes later 2D drawing calls of the backend land in the local x-y plane of
    /// <paramref name="localToWorld"/>, one unit to a 2D pixel, 2D y pointing down the plane's
    /// -y (so text reads upright); dispose the result to return.
    /// </summary>
    IDisposable PushPlane(Matrix4x4 localToWorld);

    /// <summary>Draws <paramref name="texture"/> (or a flat colour when null) on a quad with the given world corners (bottom-left, top-left, top-right, bottom-right).</summary>
    void DrawQuad(ReadOnlySpan<Vector3> corners, Texture? texture, Vector4 uvRect, Vector4 color);
}
