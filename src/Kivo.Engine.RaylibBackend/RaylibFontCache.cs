using System.Reflection;
using Raylib_cs;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// The bundled DejaVu Sans, rasterised by Raylib once per pixel size in use, so text is drawn at its
/// own size rather than scaled. Only valid while the window is open.
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    public const string ResourceName = "Kivo.Engine.Fonts.DejaVuSans.ttf";

    public const string BoldResourceName = "Kivo.Engine.Fonts.DejaVuSans-Bold.ttf";

    /// <summary>Printable ASCII, Latin-1, and the typographic punctuation the system's texts use.</summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00B2, 0x2190, 0x2192 })
        .Distinct()
        .ToArray();

    private readonly Dictionary<int, Font> fonts = new();
    private readonly byte[] ttf;

    public RaylibFontCache(string resourceName = ResourceName)
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException("The bundled font " + resourceName + " is missing from the engine assembly.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        ttf = buffer.ToArray();
    }

    /// <summary>Glyph spacing in pixels that Raylib adds between characters.</summary>
    public const float Spacing = 0f;

    public Font For(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 200);
        if (!fonts.TryGetValue(size, out Font font))
        {
            font = Raylib.LoadFontFromMemory(".ttf", ttf, size, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[size] = font;
        }
        return font;
    }

    public void Dispose()
    {
        foreach (Font font in fonts.Values)
        {
            Raylib.UnloadFont(font);
        }
        fonts.Clear();
    }
}
