namespace Kivo.Engine.XR;

/// <summary>
/// The radial distortion of a cardboard lens in tangent units from its optical centre: a point of
/// the real screen at radius r is seen at r' = r (1 + k1 r² + k2 r⁴ + ...) on the virtual screen
/// (the eye texture). The stereo pass samples the eye texture at the polynomial of each screen
/// point's own position, which draws the barrel that the lens straightens.
/// </summary>
public static class LensDistortion
{
    /// <summary>1 + k1 r² + k2 r⁴ + ..., given r².</summary>
    public static double Factor(double r2, IReadOnlyList<float> k)
    {
        double factor = 0.0;
        for (int i = k.Count - 1; i >= 0; i--)
        {
            factor = (factor + k[i]) * r2;
        }
        return 1.0 + factor;
    }

    public static double Distort(double r, IReadOnlyList<float> k) => r * Factor(r * r, k);

    /// <summary>d r' / d r = 1 + 3 k1 r² + 5 k2 r⁴ + ...</summary>
    public static double Slope(double r, IReadOnlyList<float> k)
    {
        double r2 = r * r;
        double slope = 0.0;
        for (int i = k.Count - 1; i >= 0; i--)
        {
            slope = (slope + (2 * i + 3) * k[i]) * r2;
        }
        return 1.0 + slope;
    }

    /// <summary>
    /// The radius up to which the distortion keeps growing, searched within 0..<paramref name="reach"/>;
    /// infinity when it grows all the way. Beyond a turn the lens would show
    /// the same part of the picture twice (a ring sampled from further in), so the view ends there.
    /// The first sign change of the slope is bracketed on a fine scan and then bisected.
    /// </summary>
    public static double GrowthLimit(IReadOnlyList<float> k, double reach)
    {
        if (!(reach > 0.0) || k.Count == 0)
        {
            return double.PositiveInfinity;
        }
        const int Steps = 1024;
        double previous = 0.0;
        for (int i = 1; i <= Steps; i++)
        {
            double r = reach * i / Steps;
            if (Slope(r, k) <= 0.0)
            {
                double low = previous;
                double high = r;
                for (int j = 0; j < 60; j++)
                {
                    double mid = 0.5 * (low + high);
                    if (Slope(mid, k) > 0.0)
                    {
                        low = mid;
                    }
                    else
                    {
                        high = mid;
                    }
                }
                return low;
            }
            previous = r;
        }
        return double.PositiveInfinity;
    }

    /// <summary>
    /// The screen radius that the lens shows at <paramref name="distorted"/>: the inverse of
    /// <see cref="Distort"/> on 0..<paramref name="limit"/>, where it grows. Bracketed and bisected,
    /// so it cannot diverge; null when the lens never reaches that far.
    /// </summary>
    public static double? Undistort(double distorted, IReadOnlyList<float> k, double limit)
    {
        if (!(distorted > 0.0))
        {
            return distorted == 0.0 ? 0.0 : null;
        }
        double high = Math.Min(limit, Math.Max(1.0, distorted));
        for (int i = 0; i < 64 && Distort(high, k) < distorted && high < limit; i++)
        {
            high = Math.Min(limit, high * 2.0);
        }
        if (Distort(high, k) < distorted)
        {
            return null;
        }
        double low = 0.0;
        for (int i = 0; i < 60; i++)
        {
            double mid = 0.5 * (low + high);
            if (Distort(mid, k) < distorted)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }
        return 0.5 * (low + high);
    }
}
