using Kivo.Engine.Animation;

namespace Kivo.App.Common;

public static class AnimationExtensions
{
    /// <summary>Plays the named clip at <paramref name="speed"/>.</summary>
    public static bool Play(this AnimationPlayer source, string name, float speed)
    {
        if (source[name] is not { } state)
        {
            return false;
        }
        state.Speed = speed;
        return source.Play(name);
    }

    /// <summary>Plays the named clip from its end; callers pass a negative speed so it runs back to its start.</summary>
    public static bool PlayInReverse(this AnimationPlayer source, string name, float speed)
    {
        if (source[name] is not { } state)
        {
            return false;
        }
        state.Time = state.Length;
        state.Speed = speed;
        return source.Play(name);
    }
}
