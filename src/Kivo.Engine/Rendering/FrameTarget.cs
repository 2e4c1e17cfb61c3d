namespace Kivo.Engine.Rendering;

/// <summary>The frame being drawn: the window's size in pixels and whether the view is split into two eyes.</summary>
public readonly record struct FrameTarget(int Width, int Height, bool Stereo);
