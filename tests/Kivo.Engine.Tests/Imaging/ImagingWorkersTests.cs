/*
 * Checks how ImagingWorkers shares a fixed set of workers among requests, prefetches and
 * spare-time jobs, and what cancellation and disposal do to queued work. Jobs block on
 * ManualResetEventSlim gates, so each test decides when a worker comes free and what is still
 * queued at that moment. The waits on gates, conditions and tasks are bounded by Patience, so a
 * scheduling failure shows as a failed assertion or a timeout.
 */
using Kivo.Engine.Imaging;

namespace Kivo.Engine.Tests.Imaging;

public sealed class ImagingWorkersTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task No_more_jobs_run_at_once_than_there_are_workers_and_requests_go_before_prefetches()
    {
        using var workers = new ImagingWorkers(2);
        using var first = new ManualResetEventSlim(false);
        using var rest = new ManualResetEventSlim(false);
        int running = 0;
        int most = 0;
        var order = new List<string>();
        // Two workers can enter a job together, so the shared list and maximum are changed under
        // the lock and the running count with Interlocked.
        Func<string> Job(string name, ManualResetEventSlim gate) => () =>
        {
            int now = Interlocked.Increment(ref running);
            lock (order)
            {
                most = Math.Max(most, now);
                order.Add(name);
            }
            gate.Wait(Patience);
            Interlocked.Decrement(ref running);
            return name;
        };
        // Two prefetches take both workers; then two more prefetches and a request wait.
        var tasks = new List<Task<string>>
        {
            workers.Run(Job("p1", first), ImagingWorkPriority.Prefetch),
            workers.Run(Job("p2", rest), ImagingWorkPriority.Prefetch),
        };
        // Both workers must be taken before more is queued; an idle one could start r1 at once,
        // and the order would prove nothing.
        SpinWait.SpinUntil(() => Volatile.Read(ref running) == 2, Patience);
        tasks.Add(workers.Run(Job("p3", rest), ImagingWorkPriority.Prefetch));
        tasks.Add(workers.Run(Job("p4", rest), ImagingWorkPriority.Prefetch));
        tasks.Add(workers.Run(Job("r1", rest), ImagingWorkPriority.Request));
        // One worker is let go: the job it takes next is the request, queued last.
        first.Set();
        // p2 still holds the other worker, so the third name recorded is what the freed worker
        // chose.
        SpinWait.SpinUntil(() => { lock (order) { return order.Count == 3; } }, Patience);
        lock (order)
        {
            Assert.Equal("r1", order[2]);
        }
        rest.Set();
        await Task.WhenAll(tasks).WaitAsync(Patience);

        Assert.Equal(2, most);
    }

    [Fact]
    public async Task A_request_worker_takes_requests_and_spare_time_jobs_but_never_a_prefetch()
    {
        using var workers = new ImagingWorkers(2, requestOnlyWorkers: 1);
        using var gate = new ManualResetEventSlim(false);
        // Holds the one worker that may take prefetches, so the second prefetch has to stay queued
        // while the gate is shut.
        Task<int> prefetch = workers.Run(() => gate.Wait(Patience) ? 1 : 0, ImagingWorkPriority.Prefetch);
        Task<int> second = workers.Run(() => 2, ImagingWorkPriority.Prefetch);
        Task<int> request = workers.Run(() => 3, ImagingWorkPriority.Request);

        Assert.Equal(3, await request.WaitAsync(Patience));
        Assert.Equal(4, await workers.Run(() => 4, ImagingWorkPriority.Spare).WaitAsync(Patience));
        // The other worker has by now finished a request and a spare-time job with this prefetch
        // waiting all along.
        Assert.False(second.IsCompleted, "the request worker took a prefetch");
        gate.Set();
        Assert.Equal(1, await prefetch.WaitAsync(Patience));
        Assert.Equal(2, await second.WaitAsync(Patience));
    }

    [Fact]
    public async Task A_job_cancelled_before_it_starts_never_runs_and_disposal_cancels_what_is_queued()
    {
        var workers = new ImagingWorkers(1);
        using var gate = new ManualResetEventSlim(false);
        using var cancel = new CancellationTokenSource();
        bool ran = false;
        Task<int> busy = workers.Run(() => gate.Wait(Patience) ? 1 : 0, ImagingWorkPriority.Request);
        // The only worker is busy, so this job is still queued when its token is cancelled; the
        // gate opens afterwards.
        Task<int> cancelled = workers.Run(() => { ran = true; return 2; }, ImagingWorkPriority.Prefetch, cancel.Token);
        cancel.Cancel();
        gate.Set();
        await busy.WaitAsync(Patience);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(Patience));
        Assert.False(ran);

        gate.Reset();
        Task<int> blocking = workers.Run(() => gate.Wait(Patience) ? 1 : 0, ImagingWorkPriority.Request);
        Task<int> queued = workers.Run(() => 3, ImagingWorkPriority.Prefetch);
        // Waits until the blocking job has left the queue, so that disposal finds only the
        // prefetch there.
        SpinWait.SpinUntil(() => workers.QueuedCount == 1, Patience);
        workers.Dispose();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => queued.WaitAsync(Patience));
        gate.Set();
        // A job already running at disposal still finishes and hands over its result.
        Assert.Equal(1, await blocking.WaitAsync(Patience));
    }
}
