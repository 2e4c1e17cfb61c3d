namespace Kivo.Engine.Animation;

/// <summary>Playback of one clip in an <see cref="AnimationPlayer"/>: time and speed may be set while it plays.</summary>
public sealed class AnimationPlayerState
{
    internal AnimationPlayerState(AnimationClip clip)
    {
        Clip = clip;
    }

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    public float Length => Clip.Length;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>1 plays forwards, -1 backwards.</summary>
    public float Speed { get; set; } = 1f;

    public float NormalizedTime
    {
        get => Length <= 0f ? 1f : Time / Length;
        set => Time = value * Length;
    }

    /// <summary>The clip is being played.</summary>
    public bool Enabled { get; set; }
}
