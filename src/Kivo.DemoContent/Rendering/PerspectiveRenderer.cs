/*
 * Traces four rays per pixel through a pinhole camera and averages them into RGBA bytes. Rows run
 * in parallel without locks, because each row writes only its own stretch of the shared pixel
 * array.
 */
using System.Numerics;
using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Rendering;

/// <summary>Renders an ordinary photograph-like view (thumbnails, cover photos), 2×2 samples per pixel.</summary>
public static class PerspectiveRenderer
{
    public static byte[] Render(RenderScene scene, CameraView view, int width, int height, ParallelOptions? parallel = null)
    {
        float h = view.Heading * MathF.PI / 180f, p = view.Pitch * MathF.PI / 180f;
        // At heading 0 and pitch 0 this looks along +z, with right on +x and up on +y.
        var forward = new Vector3(MathF.Sin(h) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(h) * MathF.Cos(p));
        var right = new Vector3(MathF.Cos(h), 0, -MathF.Sin(h));
        var up = new Vector3(-MathF.Sin(p) * MathF.Sin(h), MathF.Cos(p), -MathF.Sin(p) * MathF.Cos(h));
        // FieldOfView is the full horizontal angle in degrees; dividing by 360 halves it as well,
        // so 90 gives a tangent of 1.
        float tanX = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float tanY = tanX * height / width;
        byte[] pixels = new byte[width * height * 4];
        float pixelAngle = tanX / width; // two samples across each pixel

        Parallel.For(0, height, parallel ?? new ParallelOptions(), j =>
        {
            for (int i = 0; i < width; i++)
            {
                Vector3 sum = Vector3.Zero;
                for (int s = 0; s < 4; s++)
                {
                    // Bit 0 of s picks the column and bit 1 the row, at 0.25 or 0.75 of the pixel.
                    float sx = ((i + 0.25f + 0.5f * (s & 1)) / width) * 2f - 1f;
                    float sy = 1f - ((j + 0.25f + 0.5f * (s >> 1)) / height) * 2f;
                    var dir = Vector3.Normalize(forward + right * (sx * tanX) + up * (sy * tanY));
                    sum += Shader.Trace(scene, new Ray(view.Eye, dir), pixelAngle);
                }
                int o = (j * width + i) * 4;
                // Tone-map each sample's average; fine for the soft interiors drawn here.
                pixels[o] = ToneMap.ToByte(sum.X * 0.25f);
                pixels[o + 1] = ToneMap.ToByte(sum.Y * 0.25f);
                pixels[o + 2] = ToneMap.ToByte(sum.Z * 0.25f);
                pixels[o + 3] = 255;
            }
        });
        return pixels;
    }
}
