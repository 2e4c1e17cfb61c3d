namespace Kivo.DemoContent.Plans;

/// <summary>Distinct, saturated disc colours, so that each capture point's disc can be told from every other.</summary>
public static class DiscPalette
{
    public static (byte R, byte G, byte B) Colour(int index)
    {
        // Hues spread by the golden angle, skipping the greens that would vanish on a lawn; brightness kept
        // below white so the ring stands out.
        float hue = (index * 0.6180339f + 0.05f) % 1f * 0.8f;
        if (hue >= 0.2f)
        {
            hue += 0.2f;
        }

        float value = index % 2 == 0 ? 0.90f : 0.72f;
        return Hsv(hue, 0.85f, value);
    }

    private static (byte, byte, byte) Hsv(float h, float s, float v)
    {
        float c = v * s;
        float x = c * (1 - MathF.Abs(h * 6 % 2 - 1));
        float m = v - c;
        (float r, float g, float b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return (ToByte(r + m), ToByte(g + m), ToByte(b + m));
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
