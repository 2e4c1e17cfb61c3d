using System.Globalization;
using Kivo.Engine.Imaging;

namespace Kivo.Engine.Tests.Imaging;

public sealed class ImagingWorkersTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task No_more_jobs_run_at_once_than_there_are_workers_and_requests_go_before_prefetches()
    {
        using var workers = new ImagingWorkers(2);
        using var gate = new ManualResetEventSlim(false);
        int running = 0;
        int most = 0;
        var order = new List<string>();
        Func<string> Job(string name) => () =>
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
            workers.Run(Job("p1"), ImagingWorkPriority.Prefetch),
            workers.Run(Job("p2"), ImagingWorkPriority.Prefetch),
        };
        SpinWait.SpinUntil(() => Volatile.Read(ref running) == 2, Patience);
        tasks.Add(workers.Run(Job("p3"), ImagingWorkPriority.Prefetch));
        tasks.Add(workers.Run(Job("p4"), ImagingWorkPriority.Prefetch));
        tasks.Add(workers.Run(Job("r1"), ImagingWorkPriority.Request));
        gate.Set();
        await Task.WhenAll(tasks).WaitAsync(Patience);

        Assert.Equal(2, most);
        Assert.Equal("r1", order[2]);
    }

    [Fact]
    public async Task A_request_worker_takes_requests_and_spare_time_jobs_but_never_a_prefetch()
    {
        using var workers = new ImagingWorkers(2, requestOnlyWorkers: 1);
        using var gate = new ManualResetEventSlim(false);
        Task<int> prefetch = workers.Run(() => gate.Wait(Patience) ? 1 : 0, ImagingWorkPriority.Prefetch);
        Task<int> second = workers.Run(() => 2, ImagingWorkPriority.Prefetch);
        Task<int> request = workers.Run(() => 3, ImagingWorkPriority.Request);

        Assert.Equal(3, await request.WaitAsync(Patience));
        Assert.Equal(4, await workers.Run(() => 4, ImagingWorkPriority.Spare).WaitAsync(Patience));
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
        Task<int> cancelled = workers.Run(() => { ran = true; return 2; }, ImagingWorkPriority.Prefetch, cancel.Token);
        cancel.Cancel();
        gate.Set();
        await busy.WaitAsync(Patience);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(Patience));
        Assert.False(ran);

        gate.Reset();
        Task<int> blocking = workers.Run(() => gate.Wait(Patience) ? 1 : 0, ImagingWorkPriority.Request);
        Task<int> queued = workers.Run(() => 3, ImagingWorkPriority.Prefetch);
        SpinWait.SpinUntil(() => workers.QueuedCount == 1, Patience);
        workers.Dispose();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => queued.WaitAsync(Patience));
        gate.Set();
        Assert.Equal(1, await blocking.WaitAsync(Patience));
    }

    [Fact]
    public async Task Prefetch_workers_run_on_idle_cores_only_and_the_request_worker_at_a_low_priority()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var workers = new ImagingWorkers(2, requestOnlyWorkers: 1);
        using var gate = new ManualResetEventSlim(false);
        // The prefetch holds its worker, so the request can only run on the one kept for requests.
        Task<(int Policy, int Nice)> prefetch = workers.Run(() => { (int, int) s = Scheduling(); gate.Wait(Patience); return s; }, ImagingWorkPriority.Prefetch);
        SpinWait.SpinUntil(() => workers.QueuedCount == 0, Patience);
        Task<(int Policy, int Nice)> request = workers.Run(Scheduling, ImagingWorkPriority.Request);
        (int Policy, int Nice) onRequestWorker = await request.WaitAsync(Patience);
        gate.Set();

        const int Normal = 0, Idle = 5;
        Assert.Equal(Idle, (await prefetch.WaitAsync(Patience)).Policy);
        Assert.Equal(Normal, onRequestWorker.Policy);
        Assert.InRange(onRequestWorker.Nice, 10, 19);

        // Without a worker kept for requests every worker may run one: none is idle.
        using var shared = new ImagingWorkers(1);
        (int Policy, int Nice) onSharedWorker = await shared.Run(Scheduling, ImagingWorkPriority.Prefetch).WaitAsync(Patience);
        Assert.Equal(Normal, onSharedWorker.Policy);
        Assert.InRange(onSharedWorker.Nice, 10, 19);
    }

    /// <summary>The calling thread's scheduling policy and nice value, as the kernel reports them.</summary>
    private static (int Policy, int Nice) Scheduling()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        // Fields after the command name in parentheses, which may itself hold spaces, start at the third.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (int.Parse(fields[41 - 3], CultureInfo.InvariantCulture), int.Parse(fields[19 - 3], CultureInfo.InvariantCulture));
    }
}
