namespace Kivo.Engine.Runtime;

/// <summary>
/// Things a routine can yield to wait on. Yielding null waits one frame; a nested
/// <see cref="System.Collections.IEnumerator"/> runs to its end first; a <see cref="Task"/> or a
/// scene load waits until complete without blocking the frame.
/// </summary>
public abstract record Wait
{
    public static Wait ForSeconds(double seconds) => new WaitForSeconds(seconds, RealTime: false);

    public static Wait ForRealSeconds(double seconds) => new WaitForSeconds(seconds, RealTime: true);

    public static Wait ForFrames(int frames) => new WaitForFrames(frames);

    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
}

public sealed record WaitForSeconds(double Seconds, bool RealTime) : Wait;

public sealed record WaitForFrames(int Frames) : Wait;

public sealed record WaitUntil(Func<bool> Condition) : Wait;
