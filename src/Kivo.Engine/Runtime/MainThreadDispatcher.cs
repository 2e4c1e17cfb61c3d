using System.Collections.Concurrent;

namespace Kivo.Engine.Runtime;

/// <summary>
/// Work posted from any thread (HTTP completions, decoded images, download events) and run on the
/// main thread at the start of the next frame, in posting order.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly ManualResetEventSlim posted = new(false);
    private int mainThreadId;

    internal MainThreadDispatcher()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int PendingCount => queue.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
        posted.Set();
    }

    /// <summary>Waits until work is pending or <paramref name="timeout"/> has passed; for hosts that have nothing else to do between frames.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        posted.Reset();
        return !queue.IsEmpty || posted.Wait(timeout);
    }

    /// <summary>Runs now when called on the main thread, otherwise posts.</summary>
    public void RunOrPost(Action work)
    {
        if (IsMainThread)
        {
            work();
        }
        else
        {
            Post(work);
        }
    }

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out Action? work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Dispatched work failed: {ex}");
            }
        }
    }
}
