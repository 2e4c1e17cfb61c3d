/*
 * Computes the unlit colour of a surface point from its material, position and normal, with no
 * image files. Albedo picks flat coordinates u and v for the face, then switches on the material
 * kind, either blending noise directly or calling a pattern method such as Tile or Brick. Patterns
 * derive each cell's tone from its whole-number index and the seed, so a point gets the same
 * colour on each call. Different offsets on the seed keep the materials' noise apart. Fine and
 * Fade flatten detail that is too small for the pixel.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Rendering;

/// <summary>Procedural albedo of each material at a surface point.</summary>
public static class Textures
{
    private static readonly Vector3 SkirtingWhite = Surface.Rgb(236, 234, 228);

    /// <summary>
    /// Albedo at <paramref name="p"/> with face normal <paramref name="n"/>; <paramref name="height"/> is the
    /// height above the floor of the room the point belongs to (walls get skirting and wall tiles from it);
    /// <paramref name="footprint"/> is the width a pixel covers there, and fine patterns fade to their mean
    /// colour as it grows, so distant brick and tiles do not shimmer into moiré.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Albedo(in Surface s, Vector3 p, Vector3 n, float height, float footprint, int seed)
    {
        bool horizontal = MathF.Abs(n.Y) > 0.5f;
        bool faceX = MathF.Abs(n.X) > 0.5f;
        // On level faces u and v are x and z. On upright faces v is the height and u runs along
        // the wall, so courses and tiles stay level whichever way it faces.
        float u = horizontal ? p.X : faceX ? p.Z : p.X;
        float v = horizontal ? p.Z : p.Y;

        switch (s.Kind)
        {
            case SurfaceKind.Paint:
                // Skirting covers the lowest 12 cm of a wall, and its top 12 mm is darker to
                // suggest an edge. The small negative limit still accepts points just below floor
                // level.
                if (!horizontal && height < 0.12f && height > -0.01f)
                {
                    return SkirtingWhite * (height > 0.108f ? 0.8f : 1f);
                }

                return s.Colour * (0.965f + 0.035f * Noise.Value(u * 2.5f, v * 2.5f, seed));
            case SurfaceKind.TiledWall:
                // Tiles stop 1.25 m above the room's floor; higher up, the grout colour Colour2
                // serves as the wall paint.
                if (!horizontal && height < 1.25f)
                {
                    return Tile(s.Colour, s.Colour2, u, v, 0.2f, footprint, seed);
                }

                return s.Colour2 * (0.97f + 0.03f * Noise.Value(u * 3, v * 3, seed));
            case SurfaceKind.Tiles:
                return Tile(s.Colour, s.Colour2, u, v, 0.4f, footprint, seed);
            case SurfaceKind.WoodFloor:
                return WoodFloor(s.Colour, p.X, p.Z, footprint, seed);
            case SurfaceKind.Carpet:
                return s.Colour * (0.86f + 0.1f * Fine(Noise.Value(u * 70, v * 70, seed), footprint, 0.02f) + 0.06f * Noise.Value(u * 3, v * 3, seed + 5));
            case SurfaceKind.Ceiling:
                return s.Colour;
            case SurfaceKind.Fabric:
                return s.Colour * (0.88f + 0.12f * Noise.Value(u * 45, v * 45, seed + 3));
            case SurfaceKind.Wood:
                {
                    // The noise changes far faster along v than along u, which draws it out into
                    // streaks running along u.
                    float grain = Noise.Fbm(u * 1.2f + v * 0.3f, v * 22f, seed + 7);
                    return s.Colour * (0.72f + 0.45f * grain);
                }
            case SurfaceKind.Gloss:
            case SurfaceKind.Screen:
                return s.Colour;
            case SurfaceKind.Brick:
                return Brick(s.Colour, s.Colour2, u, v, footprint, seed);
            case SurfaceKind.Render:
                return s.Colour * (0.93f + 0.07f * Noise.Fbm(u * 4, v * 4, seed + 11));
            case SurfaceKind.Grass:
                {
                    float patch = Noise.Fbm(u * 0.45f, v * 0.45f, seed + 13);
                    float blade = Fine(Noise.Value(u * 35, v * 35, seed + 14), footprint, 0.04f);
                    // Mowing stripes are 1.6 m wide. The parity test on the floored index also
                    // alternates correctly for negative u.
                    float stripe = ((int)MathF.Floor(u / 1.6f) & 1) == 0 ? 1.05f : 0.93f;
                    return Vector3.Lerp(s.Colour, s.Colour2, patch) * (0.8f + 0.3f * blade) * stripe;
                }
            case SurfaceKind.Paving:
                return Tile(s.Colour, s.Colour2, u, v, 0.6f, footprint, seed) * (0.9f + 0.1f * Noise.Value(u * 9, v * 9, seed + 17));
            case SurfaceKind.Gravel:
                return s.Colour * (0.7f + 0.5f * Noise.Value(u * 60, v * 60, seed + 19));
            case SurfaceKind.Foliage:
                {
                    // Uses p instead of u and v, so the pattern does not jump where a curved
                    // crown's normal changes its main axis.
                    float f = Noise.Fbm(p.X * 3 + p.Y * 2, p.Z * 3 - p.Y * 2, seed + 23);
                    return Vector3.Lerp(s.Colour, s.Colour2, f) * (0.75f + 0.4f * Noise.Value(p.X * 17 + p.Y * 9, p.Z * 17, seed + 24));
                }
            case SurfaceKind.Bark:
                return s.Colour * (0.7f + 0.4f * Noise.Value(u * 8, v * 30, seed + 29));
            case SurfaceKind.Roof:
                {
                    // Courses of tiles run level along the slope; each tile's tone varies.
                    float along = MathF.Abs(n.X) > MathF.Abs(n.Z) ? p.Z : p.X;
                    // Nine courses per metre of height. Each course shifts the 0.25 m wide tiles
                    // by half a tile against the one below, and the lowest 12% of a course is
                    // drawn as a dark joint.
                    float row = p.Y * 9f;
                    float line = row - MathF.Floor(row);
                    float tone = 0.8f + 0.25f * Noise.Hash((int)MathF.Floor(along * 4 + MathF.Floor(row) * 0.5f), (int)MathF.Floor(row), seed + 31);
                    return Fade(s.Colour * tone * (line < 0.12f ? 0.62f : 1f), s.Colour * 0.9f, footprint, 0.02f, 0.06f);
                }
            case SurfaceKind.Books:
                // Passes the height above the room's floor, not v, so shelves sit at the same
                // level on each storey.
                return Books(s.Colour, u, height, seed);
            default:
                return s.Colour;
        }
    }

    // A noise value in 0..1 faded towards its mean once a pixel covers more than `scale` metres.
    private static float Fine(float value, float footprint, float scale) =>
        value + (0.5f - value) * Math.Clamp(footprint / scale, 0f, 1f);

    /// <summary>
    /// Returns the pattern up to `from` and the mean from `to` onwards, which must be the larger.
    /// With 0.004 and 0.02, a footprint of 0.012 gives an even mix.
    /// </summary>
    private static Vector3 Fade(Vector3 pattern, Vector3 mean, float footprint, float from, float to) =>
        footprint <= from ? pattern : Vector3.Lerp(pattern, mean, Math.Clamp((footprint - from) / (to - from), 0f, 1f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Tile(Vector3 colour, Vector3 grout, float u, float v, float size, float footprint, int seed)
    {
        float gu = u / size, gv = v / size;
        float fu = gu - MathF.Floor(gu), fv = gv - MathF.Floor(gv);
        // The joint is 12 mm wide, expressed as a fraction of the tile: 0.06 for a 0.2 m tile.
        float joint = 0.012f / size;
        float tone = 0.93f + 0.09f * Noise.Hash((int)MathF.Floor(gu), (int)MathF.Floor(gv), seed + 37);
        Vector3 pattern = fu < joint || fv < joint ? grout : colour * tone;
        // The mean must match the pattern's average, or floors would change tone with distance.
        // Joints on two sides cover about twice the joint fraction, 0.12 for a 0.2 m tile.
        var mean = Vector3.Lerp(colour * 0.975f, grout, 2 * joint);
        return Fade(pattern, mean, footprint, 0.004f, 0.02f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 WoodFloor(Vector3 colour, float x, float z, float footprint, int seed)
    {
        const float plankWidth = 0.19f;
        const float plankLength = 1.45f;
        float row = MathF.Floor(z / plankWidth);
        float fz = z / plankWidth - row;
        // Each row of planks, which run along x, gets its own offset so that the end joints do not
        // line up.
        float shift = Noise.Hash((int)row, 3, seed) * plankLength;
        float along = (x + shift) / plankLength;
        float plank = MathF.Floor(along);
        float fx = along - plank;
        float tone = 0.72f + 0.4f * Noise.Hash((int)row, (int)plank, seed + 41);
        float grain = Fine(Noise.Fbm(x * 1.1f, z * 55f, seed + 43), footprint, 0.03f);
        float knot = Noise.Value(x * 3f, z * 9f, seed + 47);
        // Gaps are about 7 mm between rows and 6 mm between plank ends. Knot noise above 0.93
        // darkens a spot by a quarter.
        Vector3 pattern = fz < 0.035f || fx < 0.004f ? colour * 0.45f : colour * tone * (0.78f + 0.38f * grain) * (knot > 0.93f ? 0.75f : 1f);
        return Fade(pattern, colour * 0.9f, footprint, 0.004f, 0.02f);
    }

    /// <summary>
    /// Books scales a hash by the array's length, so colours can be added or removed as long as one
    /// remains.
    /// </summary>
    private static readonly Vector3[] Spines =
    [
        Surface.Rgb(150, 40, 40), Surface.Rgb(40, 70, 130), Surface.Rgb(210, 180, 90), Surface.Rgb(50, 110, 70),
        Surface.Rgb(220, 220, 210), Surface.Rgb(90, 60, 110), Surface.Rgb(30, 30, 34), Surface.Rgb(200, 110, 60),
    ];

    // Spines of varying width and height along the shelf; above a book's top the shelf's back shows.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Books(Vector3 back, float u, float v, int seed)
    {
        float slot = u / 0.045f;
        int book = (int)MathF.Floor(slot);
        float f = slot - book;
        float top = 0.17f + 0.09f * Noise.Hash(book, 5, seed);
        // Shelves are 0.38 m apart, counted from 0.35 m. A height of 1.0 m belongs to the shelf at
        // 0.73 m; that is 0.27 m up, above the tallest book of 0.26 m, so the back shows.
        float shelfBase = MathF.Floor((v - 0.35f) / 0.38f) * 0.38f + 0.35f;
        if (v - shelfBase > top)
        {
            return back * 0.45f;
        }

        // The modulo keeps the index in range if the hash comes out as exactly 1.
        Vector3 colour = Spines[(int)(Noise.Hash(book, 9, seed) * Spines.Length) % Spines.Length];
        float band = MathF.Abs(v - shelfBase - top * 0.8f) < 0.008f ? 0.6f : 1f;
        return colour * (f < 0.08f ? 0.5f : 1f) * band;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Brick(Vector3 colour, Vector3 mortar, float u, float v, float footprint, int seed)
    {
        const float course = 0.075f;
        const float length = 0.225f;
        float row = MathF.Floor(v / course);
        float fv = v / course - row;
        // Odd rows shift by half a brick, so upright joints do not meet from one course to the
        // next. The bit test works for negative rows too.
        float along = u / length + ((int)row & 1) * 0.5f;
        float brick = MathF.Floor(along);
        float fu = along - brick;
        float tone = 0.78f + 0.35f * Noise.Hash((int)brick, (int)row, seed + 53);
        Vector3 pattern = fv < 0.13f || fu < 0.045f ? mortar : colour * tone * (0.92f + 0.08f * Noise.Value(u * 40, v * 40, seed + 54));
        // Mortar takes 13% of the height and 4.5% of the length, together about 17% of the area,
        // hence the 0.17. Change it along with the joint widths above.
        return Fade(pattern, Vector3.Lerp(colour * 0.95f, mortar, 0.17f), footprint, 0.003f, 0.018f);
    }
}
