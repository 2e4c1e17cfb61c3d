namespace Kivo.App.Common;

/// <summary>Clamping and angle wrapping of single values (angles in degrees).</summary>
public static class FloatExtensions
{
    public static float Clamp01(this float source) => Math.Clamp(source, 0f, 1f);

    public static float Clamp(this float source, float minimum, float maximum) => source < minimum ? minimum : source > maximum ? maximum : source;

    /// <summary>An angle within one turn brought into [-180, 180]; 180 and -180 stay as they are.</summary>
    public static float ClampToSigned180DegreeRange(this float source)
    {
        if (source > 180f)
        {
            return (source % 180f) - 180f;
        }
        if (source < -180f)
        {
            return (source % 180f) + 180f;
        }
        return source;
    }

    /// <summary>The same direction written with the other sign: 90 gives -270, -90 gives 270, 0 gives 360.</summary>
    public static float GetEquivalentAngleWithOppositeSign(this float source)
    {
        float s = source.ClampToSigned180DegreeRange();
        return s > 0f ? s - 360f : s + 360f;
    }
}
