/*
 * Accepts loopback connections and hands each parsed request to a callback that writes the reply
 * onto the raw stream itself. The constructor starts the listener and the accept loop, and the
 * loop gives each client its own ServeAsync, which reads one request, records it, calls the
 * callback and then closes the connection. The request list is shared between those tasks under a
 * lock, and one cancellation source serves both the loop and the callbacks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kivo.App.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port that answers with exactly the bytes a test writes,
/// so tests can send what a well-behaved server never would (lying lengths, stalls, odd redirects).
/// </summary>
internal sealed class RawHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Port and Url depend on the constructor having
    /// called Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<RawRequest, NetworkStream, CancellationToken, Task> respond;
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;
    private readonly List<RawRequest> requests = [];

    public RawHttpServer(Func<RawRequest, NetworkStream, CancellationToken, Task> respond)
    {
        // AcceptAsync runs synchronously up to its first incomplete await, so the callback must be
        // stored and the listener started before it is called.
        this.respond = respond;
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public IReadOnlyList<RawRequest> Requests { get { lock (requests) { return [.. requests]; } } }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            NetworkStream stream = client.GetStream();
            try
            {
                RawRequest? request = await ReadRequestAsync(stream);
                if (request is null)
                {
                    return;
                }

                // Recording comes before the callback, so a test finds the request in Requests
                // even while the reply stalls or breaks off.
                lock (requests)
                {
                    requests.Add(request);
                }

                await respond(request, stream, stop.Token);
            }
            catch (IOException) { }
            catch (OperationCanceledException) { }
        }
    }

    private static async Task<RawRequest?> ReadRequestAsync(NetworkStream stream)
    {
        // Reading single bytes stops exactly after the blank line, so no body byte is swallowed
        // with the head. A client that closes earlier gives null, and the callback is not called.
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length) > 0)
        {
            var body = new byte[int.Parse(length)];
            await stream.ReadExactlyAsync(body);
        }
        return new RawRequest(first[0], first[1], headers);
    }

    /// <summary>
    /// The head uses bare \n and must end in one: "HTTP/1.1 200 OK\nContent-Length: 5\n" gets CRLF
    /// breaks, and the CRLF appended here forms the blank line. The body is not checked against the
    /// stated length.
    /// </summary>
    public static async Task WriteAsync(Stream stream, string head, byte[]? body = null)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n") + "\r\n"));
        if (body is not null)
        {
            await stream.WriteAsync(body);
        }

        await stream.FlushAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends a pending accept, so the loop can be awaited before the source whose
        // token it uses is disposed.
        stop.Cancel();
        listener.Stop();
        try
        { await acceptLoop; }
        catch (OperationCanceledException) { }
        stop.Dispose();
    }
}

internal sealed record RawRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers);
