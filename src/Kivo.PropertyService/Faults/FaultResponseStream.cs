using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Kivo.PropertyService.Faults;

/// <summary>
/// The response body of every request: counts the bytes sent and, when a fault applies, stalls,
/// drops, slows or cuts the body and corrects the announced Content-Length before the headers go out.
/// </summary>
internal sealed class FaultResponseStream : Stream
{
    private const int TRICKLE_SLICES_PER_SECOND = 20;

    private readonly Stream inner;
    private readonly HttpContext context;
    private readonly FaultSpec? spec;
    private readonly CancellationTokenSource waits;
    private readonly Stopwatch clock = new();
    private long pacedFrom;
    private bool started;
    private bool stallDone;
    private long? sendLimit;
    private long bytesSent;

    public FaultResponseStream(Stream inner, HttpContext context, FaultSpec? spec, CancellationToken stopping)
    {
        this.inner = inner;
        this.context = context;
        this.spec = spec;
        waits = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
    }

    /// <summary>Body bytes handed to the connection.</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>True once the connection was aborted on purpose.</summary>
    public bool Dropped { get; private set; }

    /// <summary>Content-Length the endpoint set, before any fault changed it.</summary>
    public long? RealLength { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await StartAsync(cancellationToken).ConfigureAwait(false);
        while (!buffer.IsEmpty)
        {
            if (Dropped)
            {
                throw new OperationCanceledException("The connection was dropped by an injected fault.");
            }

            long sent = BytesSent;
            if (sendLimit is { } limit)
            {
                if (sent >= limit)
                {
                    return; // announced fewer bytes than the body has: the rest is never sent
                }

                buffer = buffer[..(int)Math.Min(buffer.Length, limit - sent)];
            }

            if (spec?.DropAfterBytes is { } dropAt && sent >= dropAt)
            {
                await DropAsync().ConfigureAwait(false);
            }

            if (!stallDone && spec?.StallAfterBytes is { } stallAt && sent >= stallAt)
            {
                await StallAsync(cancellationToken).ConfigureAwait(false);
                continue;
            }

            int chunk = ChunkLength(buffer.Length, sent);
            await PaceAsync(sent, cancellationToken).ConfigureAwait(false);
            await inner.WriteAsync(buffer[..chunk], cancellationToken).ConfigureAwait(false);
            Interlocked.Add(ref bytesSent, chunk);
            buffer = buffer[chunk..];
            if (spec?.BytesPerSecond is not null)
            {
                await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        await StartAsync(cancellationToken).ConfigureAwait(false);
        if (!Dropped)
        {
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Called once the endpoint is done: a stall that the body was too short to reach happens now.
    /// A body that ends short of its announced length (drop, length=+N) needs nothing more: the
    /// server then closes the connection after the bytes sent, as a server that died mid-body would.
    /// </summary>
    public async Task CompleteAsync(CancellationToken cancellationToken)
    {
        await StartAsync(cancellationToken).ConfigureAwait(false);
        if (spec is not null && !Dropped && !stallDone && spec.StallAfterBytes is not null)
        {
            await StallAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public override void Write(byte[] buffer, int offset, int count) =>
        throw new NotSupportedException("The response body is written asynchronously.");

    public override void Flush()
    {
        // Nothing is buffered here; the asynchronous flush does the real work.
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    // The announced length must be final before the headers leave, so it is set on the first write.
    private async Task StartAsync(CancellationToken cancellationToken)
    {
        if (started)
        {
            return;
        }

        started = true;
        clock.Start();
        HttpResponse response = context.Response;
        RealLength = response.ContentLength;
        if (spec is not null && spec.LengthDelta != 0 && RealLength is { } real && !response.HasStarted)
        {
            long announced = Math.Max(0, real + spec.LengthDelta);
            response.ContentLength = announced;
            if (announced < real)
            {
                sendLimit = announced;
                response.Headers.Connection = "close";
            }
        }

        if (spec?.TouchesBody == true && !Dropped)
        {
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false); // headers out now
        }
    }

    private int ChunkLength(int available, long sent)
    {
        long chunk = available;
        if (spec?.DropAfterBytes is { } dropAt)
        {
            chunk = Math.Min(chunk, dropAt - sent);
        }

        if (!stallDone && spec?.StallAfterBytes is { } stallAt)
        {
            chunk = Math.Min(chunk, stallAt - sent);
        }

        if (spec?.BytesPerSecond is { } rate)
        {
            chunk = Math.Min(chunk, Math.Max(1, rate / TRICKLE_SLICES_PER_SECOND));
        }

        return (int)Math.Max(1, chunk);
    }

    // Trickle: the n-th byte may leave no earlier than n / rate seconds after the body started.
    private async Task PaceAsync(long sent, CancellationToken cancellationToken)
    {
        if (spec?.BytesPerSecond is not { } rate)
        {
            return;
        }

        TimeSpan due = TimeSpan.FromSeconds((double)(sent - pacedFrom) / rate) - clock.Elapsed;
        if (due > TimeSpan.Zero)
        {
            await Task.Delay(due, WaitToken(cancellationToken)).ConfigureAwait(false);
        }
    }

    private async Task StallAsync(CancellationToken cancellationToken)
    {
        stallDone = true;
        await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        TimeSpan duration = spec?.StallDuration ?? Timeout.InfiniteTimeSpan;
        await Task.Delay(duration, WaitToken(cancellationToken)).ConfigureAwait(false);

        // A trickle after the stall keeps its rate instead of bursting to catch up.
        pacedFrom = BytesSent;
        clock.Restart();
    }

    // The bytes so far go out and nothing more follows. With a Content-Length announced, ending
    // the response short makes the server close the connection cleanly after those bytes; an abort
    // would reset it and could destroy bytes the client has not read yet.
    private async Task DropAsync()
    {
        Dropped = true;
        await inner.FlushAsync(CancellationToken.None).ConfigureAwait(false);
        if (RealLength is null || spec?.Reset == true)
        {
            context.Abort(); // asked for, or no announced length: only an abort tells the client the body is cut
        }

        throw new OperationCanceledException("The connection was dropped by an injected fault.");
    }

    // Waits end when the client goes away or the service stops; endpoints pass RequestAborted anyway.
    private CancellationToken WaitToken(CancellationToken cancellationToken) =>
        cancellationToken.IsCancellationRequested ? cancellationToken : waits.Token;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            waits.Dispose();
        }

        base.Dispose(disposing);
    }
}
