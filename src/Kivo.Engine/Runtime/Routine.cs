/*
 * Drives one enumerator body, and the enumerators nested in it, as a frame-stepped state machine.
 * RoutineRunner calls Step once at start and then once per frame, dropping the routine when Step
 * returns false. Step first checks that the routine may still run, then tests any pending wait,
 * and only then resumes the enumerator on top of the stack. What the body yields decides whether
 * Step continues at once or stores a condition for later frames.
 */
using System.Collections;
using Kivo.Engine.Logging;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Runtime;

/// <summary>A running routine: an enumerator advanced once per frame on the main thread.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private readonly EngineLog log;
    private Func<bool>? waitingUntil;

    internal Routine(IEnumerator body, Component? owner, int startFrame, EngineLog log)
    {
        this.log = log;
        stack.Push(body);
        Owner = owner;
        StartFrame = startFrame;
    }

    /// <summary>The frame in which the routine started; its second step runs in the frame after.</summary>
    internal int StartFrame { get; }

    public Component? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public bool IsFinished => !IsRunning;

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>
    /// Only clears the flag; the runner lets go of the routine at its next Step.
    /// </summary>
    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine by one frame. Returns false once it has ended.</summary>
    internal bool Step(FrameClock clock)
    {
        if (!IsRunning)
        {
            return false;
        }
        // A disabled owner ends the routine for good; enabling it again does not resume it.
        if (Owner is not null && (Owner.IsDestroyed || !Owner.IsActiveAndEnabled))
        {
            IsRunning = false;
            return false;
        }
        if (waitingUntil is not null)
        {
            if (!waitingUntil())
            {
                return true;
            }
            waitingUntil = null;
        }
        try
        {
            while (stack.Count > 0)
            {
                IEnumerator top = stack.Peek();
                if (!top.MoveNext())
                {
                    // A finished nested enumerator hands control back to its parent within the
                    // same frame.
                    stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        return true;
                    case IEnumerator nested:
                        stack.Push(nested);
                        continue;
                    case Wait wait:
                        waitingUntil = Condition(wait, clock);
                        return true;
                    case Task task:
                        // Faulted and cancelled tasks count as completed too, so the body resumes
                        // and must inspect the task itself.
                        waitingUntil = () => task.IsCompleted;
                        return true;
                    case SceneLoadOperation load:
                        waitingUntil = () => load.IsDone;
                        return true;
                    default:
                        return true;
                }
            }
        }
        catch (Exception ex)
        {
            Failure = ex;
            IsRunning = false;
            log.Error($"Routine of {Owner?.GetType().Name ?? "engine"} failed: {ex}");
            return false;
        }
        IsRunning = false;
        return false;
    }

    private static Func<bool> Condition(Wait wait, FrameClock clock)
    {
        switch (wait)
        {
            case WaitForSeconds { RealTime: false } s:
                double until = clock.Time + s.Seconds;
                return () => clock.Time >= until;
            case WaitForSeconds s:
                double realUntil = clock.RealtimeSinceStartup + s.Seconds;
                return () => clock.RealtimeSinceStartup >= realUntil;
            case WaitForFrames f:
                // Yielding 3 frames in frame 10 resumes in frame 13; 0 and 1 both resume at the
                // next frame's step.
                int frame = clock.FrameCount + f.Frames;
                return () => clock.FrameCount >= frame;
            case WaitUntil u:
                return u.Condition;
            default:
                return () => true;
        }
    }
}
