using System.Collections;
using Kivo.Engine.Logging;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Runtime;

/// <summary>Runs routines once per frame, after the components' Update.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();
    private readonly FrameClock clock;
    private readonly EngineLog log;

    internal RoutineRunner(FrameClock clock, EngineLog log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Count => routines.Count;

    /// <summary>
    /// Starts a routine. Its first step runs at once (up to its first yield), as a routine
    /// started from a component would; later steps run once per frame.
    /// </summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var routine = new Routine(body, owner, clock.FrameCount, log);
        if (routine.Step(clock))
        {
            routines.Add(routine);
        }
        return routine;
    }

    internal void StepAll()
    {
        // Routines started during this pass have already run their first step.
        Routine[] snapshot = routines.ToArray();
        foreach (Routine r in snapshot)
        {
            if (r.StartFrame == clock.FrameCount && r.IsRunning)
            {
                continue;
            }
            if (!r.Step(clock))
            {
                routines.Remove(r);
            }
        }
    }

    internal void Clear() => routines.Clear();
}
