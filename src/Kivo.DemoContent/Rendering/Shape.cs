namespace Kivo.DemoContent.Rendering;

/// <summary>The form a scene primitive takes inside its bounds.</summary>
public enum Shape : byte
{
    Box,
    /// <summary>A sphere filling the (cubic) bounds.</summary>
    Sphere,
    /// <summary>A gable roof: a triangular prism whose ridge runs along x at the top centre of the bounds.</summary>
    RidgeX,
    /// <summary>A gable roof whose ridge runs along z.</summary>
    RidgeZ,
}
