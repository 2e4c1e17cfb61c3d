using System.Collections.Concurrent;

namespace Kivo.Integration.Tests.Rendering;

/// <summary>
/// One thread that owns the window and its OpenGL context; tests hand it their work, since a
/// GL context is current on one thread only and xunit moves tests between threads.
/// </summary>
public sealed class RenderThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public RenderThread()
    {
        thread = new Thread(() =>
        {
            foreach (Action a in work.GetConsumingEnumerable())
            {
                a();
            }
        })
        {
            IsBackground = true,
            Name = "render",
        };
        thread.Start();
    }

    public T Run<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(f());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(120)))
        {
            throw new TimeoutException("The render thread did not finish its work within two minutes.");
        }
        return done.Task.Result;
    }

    public void Run(Action a) => Run(() =>
    {
        a();
        return 0;
    });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(30));
        work.Dispose();
    }
}
