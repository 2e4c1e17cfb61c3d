using System.Runtime.CompilerServices;

namespace Kivo.DemoContent.Rendering;

/// <summary>Maps linear light to display bytes (exponential roll-off, then gamma), and back for exact colours.</summary>
public static class ToneMap
{
    private const float EXPOSURE = 1.25f;
    private const float GAMMA = 1f / 2.2f;

    // The curve sampled in the square-root domain, which is fine where the gamma curve is steep.
    private const int LUT_SIZE = 8192;
    private const float LUT_MAX = 12f;
    private static readonly byte[] Lut = BuildLut();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float linear)
    {
        if (!(linear > 0f))
        {
            return 0;
        }

        if (linear >= LUT_MAX)
        {
            return Exact(linear);
        }

        return Lut[(int)(MathF.Sqrt(linear / LUT_MAX) * (LUT_SIZE - 1) + 0.5f)];
    }

    private static byte Exact(float linear)
    {
        float d = MathF.Pow(1f - MathF.Exp(-MathF.Max(linear, 0f) * EXPOSURE), GAMMA);
        return (byte)Math.Clamp((int)(d * 255f + 0.5f), 0, 255);
    }

    private static byte[] BuildLut()
    {
        byte[] lut = new byte[LUT_SIZE];
        for (int i = 0; i < LUT_SIZE; i++)
        {
            float r = (float)i / (LUT_SIZE - 1);
            lut[i] = Exact(r * r * LUT_MAX);
        }
        return lut;
    }

    /// <summary>The linear value that displays as the given byte.</summary>
    public static float ToLinear(byte display)
    {
        float d = MathF.Min(display / 255f, 0.985f);
        return -MathF.Log(1f - MathF.Pow(d, 2.2f)) / EXPOSURE;
    }
}
