using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kivo.DemoContent.Rendering;

/// <summary>
/// Renders a photosphere: the image's horizontal centre looks along world azimuth <c>heading</c> (degrees,
/// clockwise from +z seen from above), moving right turns clockwise, the top row looks straight up. A viewer
/// that turns the sphere by <c>heading</c> about the vertical sees the world as it is.
/// </summary>
public static class EquirectangularRenderer
{
    public static byte[] Render(RenderScene scene, Vector3 eye, float headingDegrees, int width, int height, ParallelOptions? parallel = null)
    {
        byte[] pixels = new byte[width * height * 4];
        Render(scene, eye, headingDegrees, width, height, pixels, parallel);
        return pixels;
    }

    /// <summary>Renders into <paramref name="pixels"/> (RGBA rows, at least width × height × 4 bytes).</summary>
    public static void Render(RenderScene scene, Vector3 eye, float headingDegrees, int width, int height, byte[] pixels, ParallelOptions? parallel = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels.Length, width * height * 4, nameof(pixels));
        float[] sinAz = new float[width];
        float[] cosAz = new float[width];
        float heading = headingDegrees * MathF.PI / 180f;
        float pixelAngle = 2f * MathF.PI / width;
        for (int i = 0; i < width; i++)
        {
            float az = ((i + 0.5f) / width - 0.5f) * 2f * MathF.PI + heading;
            sinAz[i] = MathF.Sin(az);
            cosAz[i] = MathF.Cos(az);
        }

        Parallel.For(0, height, parallel ?? new ParallelOptions(), j =>
            RenderRow(scene, eye, j, width, height, sinAz, cosAz, pixelAngle, pixels));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderRow(RenderScene scene, Vector3 eye, int j, int width, int height, float[] sinAz, float[] cosAz, float pixelAngle, byte[] pixels)
    {
        float elevation = MathF.PI / 2f - (j + 0.5f) / height * MathF.PI;
        float ce = MathF.Cos(elevation), se = MathF.Sin(elevation);
        int row = j * width * 4;
        for (int i = 0; i < width; i++)
        {
            var dir = new Vector3(ce * sinAz[i], se, ce * cosAz[i]);
            Vector3 c = Shader.Trace(scene, new Ray(eye, dir), pixelAngle);
            int o = row + i * 4;
            pixels[o] = ToneMap.ToByte(c.X);
            pixels[o + 1] = ToneMap.ToByte(c.Y);
            pixels[o + 2] = ToneMap.ToByte(c.Z);
            pixels[o + 3] = 255;
        }
    }
}
