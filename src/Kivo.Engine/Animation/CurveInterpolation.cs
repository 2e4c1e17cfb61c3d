namespace Kivo.Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>A straight line between keys.</summary>
    Linear = 0,

    /// <summary>Eases out of one key and into the next (smoothstep), flat at every key.</summary>
    Smooth = 1,

    /// <summary>Holds each key's value until the next key.</summary>
    Constant = 2,
}
