using Kivo.Engine.Scenes;

namespace Kivo.Engine.Animation;

/// <summary>
/// Plays named clips directly, forwards or backwards, with settable time and speed (a marker's
/// focus animation). A clip that is not looping stops at its end (or at its start when played
/// backwards), with its curves left at that end.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationPlayerState> states = new();

    public AnimationPlayerState? this[string name] => states.GetValueOrDefault(name);

    public bool IsPlaying => states.Values.Any(s => s.Enabled);

    public void AddClip(AnimationClip clip) => states[clip.Name] = new AnimationPlayerState(clip);

    public bool IsPlayingClip(string name) => states.TryGetValue(name, out AnimationPlayerState? s) && s.Enabled;

    /// <summary>Plays <paramref name="name"/> from its current time at its current speed (a finished forward clip from the start); false when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!states.TryGetValue(name, out AnimationPlayerState? state))
        {
            return false;
        }
        foreach (AnimationPlayerState other in states.Values)
        {
            if (!ReferenceEquals(other, state))
            {
                other.Enabled = false;
            }
        }
        if (state.Speed > 0f && !state.Enabled && state.Time >= state.Length)
        {
            // A forward clip that already ran to its end starts over.
            state.Time = 0f;
        }
        state.Enabled = true;
        state.Clip.Sample(Math.Clamp(state.Time, 0f, state.Length));
        return true;
    }

    public void Stop()
    {
        foreach (AnimationPlayerState s in states.Values)
        {
            s.Enabled = false;
        }
    }

    protected override void Update() => Advance(Runtime.Time.DeltaTime);

    public void Advance(float deltaSeconds)
    {
        foreach (AnimationPlayerState s in states.Values)
        {
            if (!s.Enabled)
            {
                continue;
            }
            float length = s.Length;
            float t = s.Time + deltaSeconds * s.Speed;
            if (s.Clip.Loop && length > 0f)
            {
                t %= length;
                if (t < 0f)
                {
                    t += length;
                }
            }
            else if (t >= length || t <= 0f)
            {
                t = Math.Clamp(t, 0f, length);
                s.Enabled = false;
            }
            s.Time = t;
            s.Clip.Sample(t);
        }
    }
}
