using System.Numerics;
using Kivo.Engine.Rendering;
using Raylib_cs;

namespace Kivo.Engine.RaylibBackend;

/// <summary>The Raylib side of <see cref="IWorldDrawContext"/>: rlgl's matrix stack and immediate-mode quads.</summary>
internal sealed unsafe class RaylibWorldDrawContext : IWorldDrawContext
{
    private sealed class PlaneScope : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                Rlgl.PopMatrix();
            }
        }
    }

    public CameraView View { get; set; }

    public IDisposable PushPlane(Matrix4x4 localToWorld)
    {
        Rlgl.PushMatrix();
        // 2D drawing is y-down; the plane's +y is up.
        Matrix4x4 m = Matrix4x4.CreateScale(1f, -1f, 1f) * localToWorld;
        Rlgl.MultMatrixf(&m.M11);
        return new PlaneScope();
    }

    public void DrawQuad(ReadOnlySpan<Vector3> corners, Texture? texture, Vector4 uvRect, Vector4 color)
    {
        uint id = Rlgl.GetTextureIdDefault();
        if (texture is not null)
        {
            if (!RaylibGpuBackend.TryGet(texture, out Texture2D t))
            {
                return;
            }
            id = t.Id;
        }
        Quad(corners, id, uvRect, color);
    }

    /// <summary>A quad with corners bottom-left, top-left, top-right, bottom-right; uv rect = (u0, v0 top, u1, v1 bottom).</summary>
    public static void Quad(ReadOnlySpan<Vector3> c, uint textureId, Vector4 uv, Vector4 color)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(color.X, color.Y, color.Z, color.W);
        Rlgl.TexCoord2f(uv.X, uv.W);
        Rlgl.Vertex3f(c[0].X, c[0].Y, c[0].Z);
        Rlgl.TexCoord2f(uv.Z, uv.W);
        Rlgl.Vertex3f(c[3].X, c[3].Y, c[3].Z);
        Rlgl.TexCoord2f(uv.Z, uv.Y);
        Rlgl.Vertex3f(c[2].X, c[2].Y, c[2].Z);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(c[1].X, c[1].Y, c[1].Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
