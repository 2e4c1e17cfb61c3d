namespace Kivo.Engine.Platform;

/// <summary>
/// Rendering quality the application asks for. The window host applies what it can (frame pacing,
/// multisampling at window creation); the renderer reads the texture settings. The VR eye buffers' scale belongs to the VR device.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>0: frames are not tied to the display refresh; 1: one frame per refresh.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Frames per second to aim for; 0 or less: as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Multisample anti-aliasing samples; 0 or 1 means none.</summary>
    public int AntiAliasing { get; set; }

    public bool AnisotropicFiltering { get; set; }
}
