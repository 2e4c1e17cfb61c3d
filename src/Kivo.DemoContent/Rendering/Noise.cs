/*
 * Builds smooth noise from an integer hash: Value blends the hashes of the four lattice corners
 * round a point, and Fbm adds three Value calls at rising frequency, with weights that sum to 1.
 */
using System.Runtime.CompilerServices;

namespace Kivo.DemoContent.Rendering;

/// <summary>Hash-based value noise: cheap, allocation-free and the same on every run for a seed.</summary>
public static class Noise
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
            h ^= h >> 15;
            h *= 0x2c1b3c6du;
            h ^= h >> 12;
            h *= 0x297a2d39u;
            h ^= h >> 15;
            // Keeps 24 bits, which a float holds exactly, so the result stays below 1.
            return (h & 0xffffff) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed)
    {
        // Floor rather than a plain cast, so x = -0.25 lies in cell -1 with tx = 0.75.
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        float tx = x - fx, ty = y - fy;
        // Flattens the slope at cell borders, which hides the lattice: 0.25 becomes 0.15625.
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed);
        float c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Three octaves of value noise, in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float x, float y, int seed) =>
        (Value(x, y, seed) * 0.57f + Value(x * 2.03f, y * 2.03f, seed + 1) * 0.29f + Value(x * 4.1f, y * 4.1f, seed + 2) * 0.14f);
}
