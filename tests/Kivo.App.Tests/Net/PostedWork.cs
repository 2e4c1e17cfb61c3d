using System.Collections.Concurrent;

namespace Kivo.App.Tests.Net;

/// <summary>Stands in for the main-thread dispatcher: collects posted work and runs it when the test pumps.</summary>
internal sealed class PostedWork
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action work) => queue.Enqueue(work);

    public void RunPending()
    {
        while (queue.TryDequeue(out Action? work))
        {
            work();
        }
    }

    /// <summary>Pumps posted work until <paramref name="condition"/> holds or the time runs out.</summary>
    public async Task<bool> PumpUntilAsync(Func<bool> condition, TimeSpan limit)
    {
        DateTime deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            RunPending();
            if (condition())
            {
                return true;
            }

            await Task.Delay(10);
        }
        RunPending();
        return condition();
    }
}
