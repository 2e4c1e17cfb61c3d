using Kivo.Engine.Platform.Http;

namespace Kivo.App.Net;

/// <summary>
/// The image download client with a time limit per request and an inactivity watchdog: a transfer
/// that makes no progress for a whole period is reported through <see cref="OnTimedout"/> and cancelled.
/// </summary>
/// <remarks>
/// The watchdog timer runs on a background thread from construction on and measures idleness on the
/// clock it is given (the application's). Progress and
/// <see cref="BeginTimeoutTimer"/> restart its period; when it expires it checks, under the client's
/// lock, that a transfer is still moving bytes and has really been idle for the full period before it
/// cancels it, so a transfer is never timed out early and a transfer that has already committed its
/// file is never cancelled.
/// </remarks>
public class TimedWebClientAsync : FileDownloadClient
{
    private const int ReadTimeoutMarginMilliseconds = 2000;

    private readonly int timeoutMilliseconds;
    private readonly TimeProvider clock;
    private readonly ITimer timeoutTimer;
    private long lastRestartTimestamp;
    private Action? onTimedout;

    public TimedWebClientAsync(int timeoutSeconds, HttpTransport transport, Action<Action> postToMainThread, TimeProvider? clock = null) : base(transport, postToMainThread)
    {
        this.clock = clock ?? TimeProvider.System;
        timeoutMilliseconds = timeoutSeconds * 1000;
        RequestTimeout = TimeSpan.FromMilliseconds(timeoutMilliseconds);
        // The watchdog is what detects a stalled body; the per-read limit is a backstop a little
        // longer, so a stall always ends as one time-out rather than racing two reports.
        ReadTimeout = TimeSpan.FromMilliseconds(timeoutMilliseconds + ReadTimeoutMarginMilliseconds);
        lastRestartTimestamp = this.clock.GetTimestamp();
        timeoutTimer = this.clock.CreateTimer(_ => OnTimeoutTimerElapsed(), null, TimeSpan.FromMilliseconds(timeoutMilliseconds), Timeout.InfiniteTimeSpan);
    }

    /// <summary>Raised on the watchdog's thread when it cancels a transfer for lack of progress.</summary>
    public event Action OnTimedout
    {
        add
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref onTimedout);
                next = (Action?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref onTimedout, next, seen) != seen);
        }
        remove
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref onTimedout);
                next = (Action?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref onTimedout, next, seen) != seen);
        }
    }

    public int TimeoutMilliseconds => timeoutMilliseconds;

    /// <summary>Starts a full watchdog period now. Called just before each download.</summary>
    public void BeginTimeoutTimer() => Interlocked.Exchange(ref lastRestartTimestamp, clock.GetTimestamp());

    protected override void OnDownloadProgress(DownloadProgress progress)
    {
        base.OnDownloadProgress(progress);
        BeginTimeoutTimer();
    }

    private void OnTimeoutTimerElapsed()
    {
        var period = TimeSpan.FromMilliseconds(timeoutMilliseconds);
        TimeSpan Idle() => clock.GetElapsedTime(Interlocked.Read(ref lastRestartTimestamp));
        if (Idle() >= period && TryTimeOutActiveTransfer(() => Idle() >= period))
        {
            BeginTimeoutTimer();
            Volatile.Read(ref onTimedout)?.Invoke();
        }
        var idle = Idle();
        Reschedule(idle < period ? period - idle : period);
    }

    private void Reschedule(TimeSpan due)
    {
        try
        { timeoutTimer.Change(due, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            timeoutTimer.Dispose();
        }

        base.Dispose(disposing);
    }
}
