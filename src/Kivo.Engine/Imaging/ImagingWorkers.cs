namespace Kivo.Engine.Imaging;

/// <summary>
/// A few low-priority threads for decoding and mip building. Large decodes run here rather than on
/// the thread pool so they never take every core: the frame thread and a software rasteriser keep
/// the rest. Requests are taken before prefetches; a job whose token is cancelled before it starts
/// is dropped, its task cancelled, as are the jobs still queued when the workers are disposed.
/// </summary>
public sealed class ImagingWorkers : IDisposable
{
    private readonly Queue<(Action Run, Action Cancel)>[] queues = [new(), new(), new()];
    private readonly object gate = new();
    private readonly Thread[] threads;
    private readonly int requestOnlyWorkerCount;
    private bool disposed;

    /// <param name="workerCount">Threads in all.</param>
    /// <param name="requestOnlyWorkers">Of those, how many never take prefetches, so a request never waits behind a long one.</param>
    public ImagingWorkers(int workerCount, int requestOnlyWorkers = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(workerCount);
        ArgumentOutOfRangeException.ThrowIfNegative(requestOnlyWorkers);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(requestOnlyWorkers, workerCount);
        threads = new Thread[workerCount];
        requestOnlyWorkerCount = requestOnlyWorkers;
        for (int i = 0; i < workerCount; i++)
        {
            bool requestsOnly = i < requestOnlyWorkers;
            threads[i] = new Thread(() => Work(requestsOnly))
            {
                IsBackground = true,
                Name = "Kivo imaging " + (i + 1),
                Priority = ThreadPriority.BelowNormal,
            };
            threads[i].Start();
        }
    }

    /// <summary>One worker for requests and, for anything, three on a machine of twelve cores or more, two from six, else one.</summary>
    public static ImagingWorkers CreateDefault()
    {
        int cores = Environment.ProcessorCount;
        return new(1 + (cores >= 12 ? 3 : cores >= 6 ? 2 : 1), requestOnlyWorkers: 1);
    }

    public int WorkerCount => threads.Length;

    /// <summary>Workers that take prefetches.</summary>
    public int PrefetchWorkerCount => threads.Length - requestOnlyWorkerCount;

    /// <summary>Jobs waiting for a worker.</summary>
    public int QueuedCount
    {
        get
        {
            lock (gate)
            {
                return queues.Sum(q => q.Count);
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> on a worker; its exceptions end up in the task.</summary>
    public Task<T> Run<T>(Func<T> work, ImagingWorkPriority priority, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        var completion = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            if (ct.IsCancellationRequested)
            {
                completion.TrySetCanceled(ct);
                return;
            }
            try
            {
                completion.TrySetResult(work());
            }
            catch (OperationCanceledException e)
            {
                completion.TrySetCanceled(e.CancellationToken);
            }
            catch (Exception e)
            {
                completion.TrySetException(e);
            }
        }
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            queues[(int)priority].Enqueue((Job, () => completion.TrySetCanceled()));
            // Every worker looks: the one woken by a single pulse might take requests only.
            Monitor.PulseAll(gate);
        }
        return completion.Task;
    }

    public void Dispose()
    {
        var dropped = new List<(Action Run, Action Cancel)>();
        lock (gate)
        {
            disposed = true;
            foreach (Queue<(Action Run, Action Cancel)> queue in queues)
            {
                dropped.AddRange(queue);
                queue.Clear();
            }
            Monitor.PulseAll(gate);
        }
        foreach ((_, Action cancel) in dropped)
        {
            cancel();
        }
    }

    private void Work(bool requestsOnly)
    {
        LowPriorityThreads.LowerCurrentThread();
        while (true)
        {
            (Action Run, Action Cancel) job;
            lock (gate)
            {
                Queue<(Action Run, Action Cancel)>? next;
                while ((next = NextQueue(requestsOnly)) is null && !disposed)
                {
                    Monitor.Wait(gate);
                }
                if (disposed || next is null)
                {
                    return;
                }
                job = next.Dequeue();
            }
            job.Run();
        }
    }

    /// <summary>The queue a worker takes from: requests, then prefetches (not the request workers), then spare-time jobs.</summary>
    private Queue<(Action Run, Action Cancel)>? NextQueue(bool requestsOnly)
    {
        if (queues[(int)ImagingWorkPriority.Request].Count > 0)
        {
            return queues[(int)ImagingWorkPriority.Request];
        }
        if (!requestsOnly && queues[(int)ImagingWorkPriority.Prefetch].Count > 0)
        {
            return queues[(int)ImagingWorkPriority.Prefetch];
        }
        return queues[(int)ImagingWorkPriority.Spare].Count > 0 ? queues[(int)ImagingWorkPriority.Spare] : null;
    }
}
