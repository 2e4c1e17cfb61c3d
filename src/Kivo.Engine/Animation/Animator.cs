using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object. Each frame, per layer: a transition
/// whose conditions already hold is taken before the frame's time passes; then the current state's
/// clip advances by frame time × speed (its events are called as playback passes them, its curves
/// are applied). When playback reaches a transition's exit time within the frame, the transition
/// is taken there and the rest of the frame's time goes on in the next state, so a chain of states
/// takes exactly as long as its clips, whatever the frame rate. An exit time just beyond the frame,
/// nearer its end than the next frame's end would be, is taken in this frame: each state then ends
/// on the frame nearest its exit instead of up to a whole frame after it, and the time played ahead
/// comes off the next frames, so the chain still takes as long as its clips. Taking a transition, the state's
/// behaviours hear OnStateExit, the next state's hear OnStateEnter, and the next state's clip is
/// applied at its start. A layer enters each state at most once a frame, so a machine whose
/// conditions form a cycle cannot spin within a frame (and a state that restarts itself at its
/// end does so at most once a frame).
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> values = new();
    private readonly Dictionary<string, List<Action>> receivers = new();
    private readonly HashSet<AnimatorState> enteredThisFrame = new();
    private LayerRun[] runs = Array.Empty<LayerRun>();
    private AnimatorController? controller;

    private sealed class LayerRun
    {
        public AnimatorState? State;
        public float Time;
        public bool FreshlyEntered;

        // Frame seconds played ahead of the clock at an exit taken early; the next frames pay them back.
        public float Ahead;
    }

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values.Clear();
            if (value is not null)
            {
                foreach ((string name, (AnimatorParameterType _, bool dflt)) in value.Parameters)
                {
                    values[name] = dflt;
                }
            }
            runs = Array.Empty<LayerRun>();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Called for every event a clip fires (after its named receivers).</summary>
    public event Action<AnimationEvent>? EventFired;

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs and processes, unlike string.GetHashCode.
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name)
            {
                hash = (hash ^ c) * 16777619;
            }
            return (int)hash;
        }
    }

    public void SetBool(string name, bool value) => values[CheckParameter(name)] = value;

    public bool GetBool(string name) => values.TryGetValue(CheckParameter(name), out bool v) && v;

    public void SetTrigger(string name) => values[CheckParameter(name)] = true;

    /// <summary>Registers the operation an animation event of this name calls.</summary>
    public void AddEventReceiver(string functionName, Action receiver)
    {
        if (!receivers.TryGetValue(functionName, out List<Action>? list))
        {
            receivers[functionName] = list = new List<Action>();
        }
        list.Add(receiver);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureStarted();
        LayerRun run = runs[layerIndex];
        return Info(run, layerIndex);
    }

    /// <summary>True when layer <paramref name="layerIndex"/> is in the state named <paramref name="stateName"/>.</summary>
    public bool IsInState(int layerIndex, string stateName) => GetCurrentAnimatorStateInfo(layerIndex).Name == stateName;

    protected override void Update() => Advance(Runtime.Time.DeltaTime);

    /// <summary>Advances every layer by <paramref name="deltaSeconds"/> (the per-frame step; tests may call it directly).</summary>
    public void Advance(float deltaSeconds)
    {
        if (!EnsureStarted())
        {
            return;
        }
        for (int i = 0; i < runs.Length; i++)
        {
            if (runs[i].State is null)
            {
                continue;
            }
            RunLayer(runs[i], i, deltaSeconds * Speed);
            if (IsDestroyed || controller is null)
            {
                return;
            }
        }
    }

    /// <summary>One frame of a layer: <paramref name="seconds"/> of playback spread over the states it passes through.</summary>
    private void RunLayer(LayerRun run, int layer, float seconds)
    {
        enteredThisFrame.Clear();
        float owed = Math.Min(run.Ahead, seconds);
        run.Ahead -= owed;
        seconds -= owed;
        while (true)
        {
            if (TryTransition(run, layer))
            {
                continue;
            }
            AnimatorState state = run.State!;
            float step = seconds * state.Speed;
            if (NextExitTime(run) is float exit && exit - run.Time <= step * 1.5f)
            {
                float needed = (exit - run.Time) / state.Speed;
                if (needed > seconds)
                {
                    // Nearer this frame's end than the next's: taken now, and paid back.
                    run.Ahead += needed - seconds;
                }
                // Playback lands exactly on the exit time, so the events there fire and the transition holds.
                seconds = Math.Max(0f, seconds - needed);
                AdvanceState(run, layer, exit);
                if (IsDestroyed || controller is null)
                {
                    return;
                }
                continue;
            }
            AdvanceState(run, layer, run.Time + step);
            if (IsDestroyed || controller is null)
            {
                return;
            }
            TryTransition(run, layer);
            return;
        }
    }

    /// <summary>The nearest exit time ahead in state seconds, for a clip that plays forwards once; null when there is none.</summary>
    private static float? NextExitTime(LayerRun run)
    {
        AnimatorState state = run.State!;
        if (state.Speed <= 0f || state.Clip is not { Loop: false, Length: > 0f } clip)
        {
            return null;
        }
        float? nearest = null;
        foreach (AnimatorStateTransition t in state.Transitions)
        {
            float at = t.ExitTime * clip.Length;
            if (t.HasExitTime && at > run.Time && (nearest is null || at < nearest))
            {
                nearest = at;
            }
        }
        return nearest;
    }

    private bool EnsureStarted()
    {
        if (controller is null)
        {
            return false;
        }
        if (runs.Length == controller.Layers.Count)
        {
            return true;
        }
        runs = new LayerRun[controller.Layers.Count];
        for (int i = 0; i < runs.Length; i++)
        {
            runs[i] = new LayerRun();
        }
        for (int i = 0; i < runs.Length; i++)
        {
            AnimatorState? first = controller.Layers[i].DefaultState;
            if (first is not null)
            {
                Enter(runs[i], i, first);
            }
        }
        return true;
    }

    /// <summary>Plays the current state from where it is to state time <paramref name="to"/>.</summary>
    private void AdvanceState(LayerRun run, int layer, float to)
    {
        AnimatorState state = run.State!;
        AnimationClip? clip = state.Clip;
        float from = run.Time;
        bool includeStart = run.FreshlyEntered;
        run.FreshlyEntered = false;
        if (clip is not null)
        {
            float length = clip.Length;
            if (clip.Loop && length > 0f && to > length)
            {
                FireEvents(clip.EventsBetween(from, length, includeStart));
                to %= length;
                from = 0f;
                includeStart = true;
            }
            else if (!clip.Loop && to < 0f)
            {
                to = 0f;
            }
            FireEvents(clip.EventsBetween(Math.Min(from, length), Math.Min(to, length), includeStart));
            run.Time = to;
            clip.Sample(Math.Min(to, length));
        }
        else
        {
            run.Time = to;
        }
        if (run.State == state)
        {
            foreach (StateMachineBehaviour b in state.Behaviours)
            {
                b.OnStateUpdate(this, Info(run, layer));
            }
        }
    }

    private bool TryTransition(LayerRun run, int layer)
    {
        AnimatorState state = run.State!;
        float length = state.Clip?.Length ?? 0f;
        foreach (AnimatorStateTransition t in state.Transitions)
        {
            // Compared in state seconds, as the exit times playback lands on are.
            if (t.HasExitTime && length > 0f && run.Time < t.ExitTime * length)
            {
                continue;
            }
            if (!t.Conditions.All(Holds) || !enteredThisFrame.Add(t.Destination))
            {
                continue;
            }
            foreach (AnimatorCondition c in t.Conditions)
            {
                if (controller!.Parameters.TryGetValue(c.Parameter, out (AnimatorParameterType Type, bool Default) p) && p.Type == AnimatorParameterType.Trigger)
                {
                    values[c.Parameter] = false;
                }
            }
            AnimatorStateInfo leaving = Info(run, layer);
            foreach (StateMachineBehaviour b in state.Behaviours)
            {
                b.OnStateExit(this, leaving);
            }
            Enter(run, layer, t.Destination);
            return true;
        }
        return false;
    }

    private void Enter(LayerRun run, int layer, AnimatorState state)
    {
        run.State = state;
        run.Time = 0f;
        run.FreshlyEntered = true;
        state.Clip?.Sample(0f);
        foreach (StateMachineBehaviour b in state.Behaviours)
        {
            b.OnStateEnter(this, Info(run, layer));
        }
    }

    private bool Holds(AnimatorCondition c)
    {
        bool v = values.TryGetValue(c.Parameter, out bool value) && value;
        return c.Mode == AnimatorConditionMode.If ? v : !v;
    }

    private static float Normalized(LayerRun run)
    {
        float length = run.State?.Clip?.Length ?? 0f;
        return length <= 0f ? 1f : run.Time / length;
    }

    private static AnimatorStateInfo Info(LayerRun run, int layer)
    {
        AnimatorState? s = run.State;
        return s is null
            ? new AnimatorStateInfo("", 0, 0, layer, 0f, 0f)
            : new AnimatorStateInfo(s.Name, s.FullPathHash, s.ShortNameHash, layer, Normalized(run), s.Clip?.Length ?? 0f);
    }

    private void FireEvents(IEnumerable<AnimationEvent> events)
    {
        foreach (AnimationEvent e in events.ToList())
        {
            if (receivers.TryGetValue(e.FunctionName, out List<Action>? list))
            {
                foreach (Action a in list.ToArray())
                {
                    a();
                }
            }
            else if (EventFired is null)
            {
                Runtime.Log.Warning($"Animation event '{e.FunctionName}' on '{Name}' has no receiver.");
            }
            EventFired?.Invoke(e);
        }
    }

    private string CheckParameter(string name)
    {
        if (controller is not null && !controller.Parameters.ContainsKey(name))
        {
            Runtime.Log.Warning($"Parameter '{name}' does not exist on animator '{Name}'.");
        }
        return name;
    }
}
