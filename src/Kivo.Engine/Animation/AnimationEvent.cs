namespace Kivo.Engine.Animation;

/// <summary>A named operation a clip calls when its playback passes <see cref="Time"/> (seconds into the clip).</summary>
public sealed record AnimationEvent(float Time, string FunctionName);
