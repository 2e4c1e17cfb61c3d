using Kivo.Engine.Rendering;

namespace Kivo.App.Mesh;

/// <summary>The world minimap's pictures: the platform's plate and the cone that marks the viewer on the plan.</summary>
public static class MinimapSprites
{
    /// <summary>A dark, half-clear plate with a light rim.</summary>
    public static Sprite Plate()
    {
        const int size = 32;
        byte[] px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int o = ((y * size) + x) * 4;
                bool rim = x < 1 || y < 1 || x >= size - 1 || y >= size - 1;
                byte v = rim ? (byte)220 : (byte)25;
                (px[o], px[o + 1], px[o + 2], px[o + 3]) = (v, v, v, rim ? (byte)255 : (byte)190);
            }
        }
        return new Sprite(new Texture(size, size, px, "minimap-plate"));
    }

    /// <summary>A yellow wedge opening upwards in the picture (forwards once laid flat): where the viewer looks.</summary>
    public static Sprite Cone()
    {
        const int size = 48;
        byte[] px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int o = ((y * size) + x) * 4;
                // Apex at the bottom middle; 60 degrees wide.
                float dx = x + 0.5f - (size / 2f), dy = size - (y + 0.5f);
                bool inside = dy > 0 && MathF.Abs(dx) <= dy * 0.577f && dy <= size * 0.95f;
                bool apex = (dx * dx) + (dy * dy) < 36f;
                (px[o], px[o + 1], px[o + 2], px[o + 3]) = apex ? ((byte)230, (byte)60, (byte)40, (byte)255) : inside ? ((byte)255, (byte)215, (byte)40, (byte)210) : ((byte)0, (byte)0, (byte)0, (byte)0);
            }
        }
        return new Sprite(new Texture(size, size, px, "minimap-cone"));
    }
}
