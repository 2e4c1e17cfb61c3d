namespace Kivo.Engine.XR;

/// <summary>
/// The radial distortion of a cardboard lens, in tangent units from the lens axis:
/// r' = r (1 + k1 r² + k2 r⁴ + ...). The stereo pass draws each eye pre-distorted with the
/// inverse, so the lens straightens it again.
/// </summary>
public static class LensDistortion
{
    public static float Distort(float r, IReadOnlyList<float> k)
    {
        float r2 = r * r;
        float factor = 1f;
        float power = r2;
        foreach (float c in k)
        {
            factor += c * power;
            power *= r2;
        }
        return r * factor;
    }

    /// <summary>The r whose distortion is <paramref name="distorted"/> (Newton's method; the distortion grows monotonically for cardboard lenses).</summary>
    public static float Undistort(float distorted, IReadOnlyList<float> k)
    {
        float r = distorted;
        for (int i = 0; i < 8; i++)
        {
            float r2 = r * r;
            float f = -distorted;
            float df = 0f;
            float power = 1f;
            // f(r) = r + k1 r^3 + k2 r^5 + ... - distorted
            f += r;
            df += 1f;
            for (int j = 0; j < k.Count; j++)
            {
                power *= r2;
                f += k[j] * power * r;
                df += k[j] * (2 * j + 3) * power;
            }
            if (MathF.Abs(df) < 1e-6f)
            {
                break;
            }
            r -= f / df;
        }
        return r;
    }
}
