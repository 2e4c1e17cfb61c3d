namespace Kivo.Engine.Rendering;

/// <summary>One eye's texture size and frustum: tangents of its half-angles (the right eye mirrors the left).</summary>
public readonly record struct StereoFrustum(int EyeTextureWidth, int EyeTextureHeight, float TanOuter, float TanInner, float TanDown, float TanUp);
