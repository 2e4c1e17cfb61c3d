using System.Collections.Concurrent;
using Kivo.Engine.Imaging;

namespace Kivo.DemoContent;

/// <summary>
/// Threads of the demo's own for its renders (a task scheduler for their parallel loops), so a
/// generation behind a running application never takes the thread pool its downloads and service
/// answer on. Low-priority threads give way to every other thread of the machine.
/// </summary>
internal sealed class RenderThreads : TaskScheduler, IDisposable
{
    private readonly BlockingCollection<Task> tasks = [];
    private readonly Thread[] threads;

    public RenderThreads(int count, bool lowPriority, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            threads[i] = new Thread(() => Work(lowPriority)) { IsBackground = true, Name = name + " " + (i + 1) };
            threads[i].Start();
        }
    }

    public override int MaximumConcurrencyLevel => threads.Length;

    /// <summary>Loop options that run on these threads.</summary>
    public ParallelOptions Options(CancellationToken ct) => new() { CancellationToken = ct, TaskScheduler = this };

    protected override void QueueTask(Task task) => tasks.Add(task);

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        Array.IndexOf(threads, Thread.CurrentThread) >= 0 && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => tasks.ToArray();

    /// <summary>Lets the threads end once the tasks already queued have run.</summary>
    public void Dispose() => tasks.CompleteAdding();

    private void Work(bool lowPriority)
    {
        if (lowPriority)
        {
            LowPriorityThreads.LowerCurrentThread();
        }
        foreach (Task task in tasks.GetConsumingEnumerable())
        {
            TryExecuteTask(task);
        }
    }
}
