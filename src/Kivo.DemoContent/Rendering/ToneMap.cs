using System.Runtime.CompilerServices;

namespace Kivo.DemoContent.Rendering;

/// <summary>Maps linear light to display bytes (exponential roll-off, then gamma), and back for exact colours.</summary>
public static class ToneMap
{
    private const float EXPOSURE = 1.25f;
    private const float GAMMA = 1f / 2.2f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float linear)
    {
        float d = MathF.Pow(1f - MathF.Exp(-MathF.Max(linear, 0f) * EXPOSURE), GAMMA);
        return (byte)Math.Clamp((int)(d * 255f + 0.5f), 0, 255);
    }

    /// <summary>The linear value that displays as the given byte.</summary>
    public static float ToLinear(byte display)
    {
        float d = MathF.Min(display / 255f, 0.985f);
        return -MathF.Log(1f - MathF.Pow(d, 2.2f)) / EXPOSURE;
    }
}
