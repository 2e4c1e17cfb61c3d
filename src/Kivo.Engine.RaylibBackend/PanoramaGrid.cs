using System.Numerics;
using Raylib_cs;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// Draws an equirectangular panorama over a view as a grid of quads whose corners carry the
/// panorama coordinates of their own directions, worked out here: the rasteriser interpolates them,
/// which costs far less per pixel than finding each pixel's longitude and latitude. Longitude is
/// measured from the view's heading, so it wraps only behind the viewer (the texture repeats in u).
/// Cells are <see cref="CellPixels"/> pixels square (each triangle costs the software rasteriser
/// setting up; smaller cells cost more than the per-pixel work they save): interpolating between
/// their corners moves the picture by at most about a pixel of the eye's image (0.1°), smoothly,
/// less than a window pixel once the lens has drawn it. Only for views that keep clear of the poles
/// and of the longitude behind them.
/// </summary>
internal sealed class PanoramaGrid
{
    private const int CellPixels = 48;
    private Vector2[] corners = Array.Empty<Vector2>();

    /// <param name="forward">The view's basis in the panorama's own frame (y up).</param>
    /// <param name="tan">The view's tangent extents: left, right, down, up.</param>
    public void Draw(uint textureId, Vector3 forward, Vector3 right, Vector3 up, Vector4 tan, int x, int y, int w, int h)
    {
        int columns = (w + CellPixels - 1) / CellPixels;
        int rows = (h + CellPixels - 1) / CellPixels;
        if (corners.Length < (columns + 1) * (rows + 1))
        {
            corners = new Vector2[(columns + 1) * (rows + 1)];
        }
        float heading = MathF.Atan2(forward.X, forward.Z);
        for (int j = 0; j <= rows; j++)
        {
            // Row corners from the view's top; the last row and column end at its edge.
            float py = Math.Min(j * CellPixels, h);
            float ty = tan.W - (tan.Z + tan.W) * py / h;
            for (int i = 0; i <= columns; i++)
            {
                float px = Math.Min(i * CellPixels, w);
                float tx = -tan.X + (tan.X + tan.Y) * px / w;
                Vector3 d = Vector3.Normalize(forward + tx * right + ty * up);
                // Longitude from the heading, within half a turn either way of it.
                float longitude = MathF.Atan2(d.X, d.Z) - heading;
                longitude -= MathF.Round(longitude / (2f * MathF.PI)) * 2f * MathF.PI;
                corners[j * (columns + 1) + i] = new Vector2(0.5f + (heading + longitude) / (2f * MathF.PI), MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI);
            }
        }
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int j = 0; j < rows; j++)
        {
            float top = y + j * CellPixels;
            float bottom = y + Math.Min((j + 1) * CellPixels, h);
            for (int i = 0; i < columns; i++)
            {
                float left = x + i * CellPixels;
                float rightEdge = x + Math.Min((i + 1) * CellPixels, w);
                Corner(columns, i, j, left, top);
                Corner(columns, i, j + 1, left, bottom);
                Corner(columns, i + 1, j + 1, rightEdge, bottom);
                Corner(columns, i + 1, j, rightEdge, top);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Corner(int columns, int i, int j, float px, float py)
    {
        Vector2 uv = corners[j * (columns + 1) + i];
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(px, py);
    }
}
