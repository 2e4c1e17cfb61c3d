namespace Kivo.DemoContent;

/// <summary>
/// The images of a generation, rendered in the background once the documents are in place: what the
/// lobby shows first (covers, logos, thumbnails), then the photospheres property by property in the
/// demo's order (the house first), no more photospheres at a time than the pixel budget holds, with a
/// property or a single file moved to the front when it is asked for. The lobby's cards render alone, nothing
/// else beside them, on threads of normal priority; everything after them on low-priority threads, so the
/// application beside the generation keeps its cores and its thread pool. Each file is written under a temporary name and
/// renamed when whole, so a reader never sees part of one; the content version is written last, so a
/// generation cut short is made again at the next start.
/// </summary>
public sealed class DemoRendering : IDisposable
{
    private readonly Lock gate = new();
    private readonly LinkedList<RenderJob> queue;
    private readonly Dictionary<string, TaskCompletionSource> arrivals = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Done, int Total)> photospheresByProperty = new(StringComparer.Ordinal);
    private readonly ProgressCounter counter;
    private readonly string versionFile;
    private readonly CancellationTokenSource stop;
    private readonly SemaphoreSlim wake = new(0);
    private readonly int photosphereSlots;
    private readonly int workers;
    private readonly RenderThreads lobbyThreads;
    private readonly RenderThreads backgroundThreads;
    private int lobbyCardsLeft;
    private int photospheresRendering;
    private int done;

    internal DemoRendering(IEnumerable<RenderJob> jobs, int workers, int photosphereSlots, ProgressCounter counter, string versionFile, CancellationToken ct)
    {
        this.workers = Math.Max(1, workers);
        this.photosphereSlots = Math.Max(1, photosphereSlots);
        queue = new LinkedList<RenderJob>(jobs);
        Total = queue.Count;
        lobbyCardsLeft = queue.Count(j => j.IsLobbyCard);
        foreach (RenderJob job in queue)
        {
            arrivals[job.Item] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (job.IsPhotosphere)
            {
                string property = PropertyOf(job.Item);
                photospheresByProperty[property] = (0, photospheresByProperty.GetValueOrDefault(property).Total + 1);
            }
        }
        this.counter = counter;
        this.versionFile = versionFile;
        stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // The workers run on the low-priority threads and wait there between jobs: as many threads again as cores for the loops.
        lobbyThreads = new RenderThreads(Environment.ProcessorCount, lowPriority: false, "Kivo demo lobby render");
        backgroundThreads = new RenderThreads(this.workers + Environment.ProcessorCount, lowPriority: true, "Kivo demo render");
        Completion = Task.WhenAll(Enumerable.Range(0, this.workers).Select(_ =>
                Task.Factory.StartNew(Work, stop.Token, TaskCreationOptions.DenyChildAttach, backgroundThreads)))
            .ContinueWith(Finish, TaskScheduler.Default);
    }

    /// <summary>Images to render in all.</summary>
    public int Total { get; }

    /// <summary>Images rendered so far.</summary>
    public int Done => Volatile.Read(ref done);

    /// <summary>Ends when every photosphere is on disk and the content version written; faults with the first failure.</summary>
    public Task Completion { get; }

    /// <summary>Moves the property's photospheres that are still waiting ahead of the others', in their order.</summary>
    public void Prioritise(string propertyId)
    {
        lock (gate)
        {
            var theirs = queue.Where(j => j.IsPhotosphere && j.Item.StartsWith(propertyId + "/", StringComparison.Ordinal)).ToList();
            // Behind what the lobby still needs, which is small and asked for by every card.
            var ahead = queue.TakeWhile(j => !j.IsPhotosphere).LastOrDefault();
            for (int i = theirs.Count - 1; i >= 0; i--)
            {
                queue.Remove(theirs[i]);
                if (ahead is null || queue.Find(ahead) is not { } after)
                {
                    queue.AddFirst(theirs[i]);
                }
                else
                {
                    queue.AddAfter(after, theirs[i]);
                }
            }
        }
    }

    /// <summary>The property's photospheres rendered so far and in all; null once all are rendered, or when it has none to render.</summary>
    public (int Done, int Total)? PhotosphereProgress(string propertyId)
    {
        lock (gate)
        {
            return photospheresByProperty.TryGetValue(propertyId, out var progress) && progress.Done < progress.Total ? progress : null;
        }
    }

    public bool IsPending(string propertyId, string name)
    {
        lock (gate)
        {
            return arrivals.TryGetValue(propertyId + "/" + name, out var arrival) && !arrival.Task.IsCompleted;
        }
    }

    /// <summary>Renders the file next, unless it is already on its way, and waits for it; false when it did not arrive in time.</summary>
    public async Task<bool> WaitForAsync(string propertyId, string name, TimeSpan timeout, CancellationToken ct)
    {
        string item = propertyId + "/" + name;
        Task arrived;
        lock (gate)
        {
            if (!arrivals.TryGetValue(item, out var arrival))
            {
                return false;
            }

            arrived = arrival.Task;
            if (queue.FirstOrDefault(j => j.Item == item) is { } job)
            {
                queue.Remove(job);
                queue.AddFirst(job);
            }
        }
        try
        {
            await arrived.WaitAsync(timeout, ct).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Work()
    {
        while (true)
        {
            RenderJob? job = null;
            lock (gate)
            {
                if (queue.Count == 0)
                {
                    return;
                }

                for (var node = queue.First; node is not null; node = node.Next)
                {
                    if (lobbyCardsLeft > 0 && !node.Value.IsLobbyCard)
                    {
                        continue;
                    }
                    if (!node.Value.IsPhotosphere || photospheresRendering < photosphereSlots)
                    {
                        job = node.Value;
                        queue.Remove(node);
                        if (job.IsPhotosphere)
                        {
                            photospheresRendering++;
                        }

                        break;
                    }
                }
            }
            if (job is null)
            {
                // The lobby's cards are all under way, or only photospheres are left and the budget is taken: wait for one to finish.
                wake.Wait(stop.Token);
                continue;
            }
            try
            {
                stop.Token.ThrowIfCancellationRequested();
                byte[] bytes = job.Render((job.IsLobbyCard ? lobbyThreads : backgroundThreads).Options(stop.Token));
                string temp = job.Path + ".rendering";
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, job.Path, overwrite: true);
            }
            finally
            {
                lock (gate)
                {
                    if (job.IsPhotosphere)
                    {
                        photospheresRendering--;
                    }
                    if (job.IsLobbyCard)
                    {
                        lobbyCardsLeft--;
                    }
                }
                wake.Release(workers);
            }
            Interlocked.Increment(ref done);
            counter.Step(job.Item);
            lock (gate)
            {
                arrivals[job.Item].TrySetResult();
                if (job.IsPhotosphere && photospheresByProperty.TryGetValue(PropertyOf(job.Item), out var progress))
                {
                    photospheresByProperty[PropertyOf(job.Item)] = progress with { Done = progress.Done + 1 };
                }
            }
        }
    }

    /// <summary>The property id of an item, "id/name".</summary>
    private static string PropertyOf(string item) => item[..Math.Max(0, item.IndexOf('/', StringComparison.Ordinal))];

    private void Finish(Task workers)
    {
        // Every worker has ended: the render threads end too rather than wait for the application's exit.
        lobbyThreads.Dispose();
        backgroundThreads.Dispose();
        if (workers.Exception is { } failure)
        {
            stop.Cancel();
            throw failure.GetBaseException();
        }
        if (workers.IsCanceled)
        {
            throw new OperationCanceledException("The demo rendering was cancelled.");
        }
        File.WriteAllText(versionFile, DemoGenerator.ContentVersion + "\n");
        counter.Step(Path.GetFileName(versionFile));
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            Completion.Wait(TimeSpan.FromSeconds(30));
        }
        catch (AggregateException)
        {
            // A cancelled or failed generation leaves no version file; it is made again next time.
        }
        stop.Dispose();
        wake.Dispose();
        lobbyThreads.Dispose();
        backgroundThreads.Dispose();
    }
}
