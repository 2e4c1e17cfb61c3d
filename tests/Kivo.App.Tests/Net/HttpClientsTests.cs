/*
 * Exercises redirects, size caps, partial files, cancelling and timeouts in the HTTP clients, with
 * each test scripting the raw answer its server sends. The clients receive mainThread.Post, so
 * their completion callbacks wait in that queue until the test runs them through RunPending or
 * PumpUntilAsync. Tests of plain requests mostly wait on IsDone, which needs no pumping, while
 * download tests must pump or their completion never arrives. xUnit creates the class anew for
 * each test, so the folder, queue and transport are not shared.
 */
using System.Text;
using Kivo.App.Net;
using Kivo.Engine.Platform.Http;

namespace Kivo.App.Tests.Net;

/// <summary>The engine's request and download clients against a loopback peer that misbehaves on purpose.</summary>
public sealed class HttpClientsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kivo-http-").FullName;
    private readonly PostedWork mainThread = new();
    private readonly HttpTransport transport = new();

    public void Dispose()
    {
        // The transport goes before the folder, because on some platforms a folder cannot be
        // deleted while a transfer has a file open in it.
        transport.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// An upper bound for each wait, not an expected duration: the waits end as soon as their
    /// condition holds.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Completion_runs_only_when_the_main_thread_runs_posted_work()
    {
        await using var server = new RawHttpServer((_, s, _) => RawHttpServer.WriteAsync(s, "HTTP/1.1 200 OK\nContent-Length: 5\nConnection: close\n", "hello"u8.ToArray()));
        var client = new HttpRequestClient(transport, mainThread.Post);
        HttpRequest? seen = null;
        HttpRequest request = client.Get(server.Url("/doc"), r => seen = r);

        // IsDone turns true without the queue being run, so the callback can be shown to be still
        // pending at this point.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Limit));
        Assert.Null(seen);
        mainThread.RunPending();
        Assert.Same(request, seen);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello", request.Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.invalid/x")]
    [InlineData("javascript:alert(1)")]
    public async Task Other_schemes_are_refused_directly_and_through_a_redirect(string address)
    {
        var client = new HttpRequestClient(transport, mainThread.Post);
        HttpRequest direct = client.Get(address);
        Assert.True(SpinWait.SpinUntil(() => direct.IsDone, Limit));
        Assert.False(direct.IsSuccess);
        Assert.Contains("only http and https", direct.Error);

        // The same address now arrives as a redirect target, so the scheme has to be checked again
        // on each hop and not only on the caller's address.
        await using var server = new RawHttpServer((_, s, _) => RawHttpServer.WriteAsync(s, "HTTP/1.1 302 Found\nLocation: " + address + "\nContent-Length: 0\nConnection: close\n"));
        HttpRequest redirected = client.Get(server.Url("/go"));
        Assert.True(SpinWait.SpinUntil(() => redirected.IsDone, Limit));
        Assert.False(redirected.IsSuccess);
        // A refused redirect reports status 0, not the 302 that led to it.
        Assert.Equal(0, redirected.StatusCode);
        Assert.NotNull(redirected.Error);
    }

    [Fact]
    public async Task A_redirect_to_another_origin_keeps_the_user_agent_but_not_the_key()
    {
        // The two servers listen at different addresses, which makes the second a different
        // origin. Both record their requests, so the headers of each hop can be compared.
        await using var target = new RawHttpServer((_, s, _) => RawHttpServer.WriteAsync(s, "HTTP/1.1 200 OK\nContent-Length: 2\nConnection: close\n", "ok"u8.ToArray()));
        await using var origin = new RawHttpServer((_, s, _) => RawHttpServer.WriteAsync(s, "HTTP/1.1 307 Temporary Redirect\nLocation: " + target.Url("/landed") + "\nContent-Length: 0\nConnection: close\n"));
        var client = new HttpRequestClient(transport, mainThread.Post);
        HttpRequest request = client.Get(origin.Url("/start"), null, new HttpRequestSettings
        {
            Headers = [new("User-Agent", WebUtils.WEB_CLIENT_HEADER), new("x-api-key", "secret-key")],
        });
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Limit));

        Assert.Equal(200, request.StatusCode);
        Assert.Equal(target.Url("/landed"), request.FinalUrl);
        // The key does reach the server the caller named, which shows that it is dropped at the
        // redirect and not missing from the start.
        Assert.Equal("secret-key", origin.Requests.Single().Headers["x-api-key"]);
        RawRequest landed = target.Requests.Single();
        Assert.False(landed.Headers.ContainsKey("x-api-key"));
        Assert.Equal(WebUtils.WEB_CLIENT_HEADER, landed.Headers["User-Agent"]);
    }

    [Fact]
    public async Task Posts_follow_no_redirects_and_redirect_loops_end()
    {
        RawHttpServer? loop = null;
        // The relative Location leads back to this server, which redirects every request, so a
        // client that follows redirects can only stop at its own limit.
        loop = new RawHttpServer((_, s, _) => RawHttpServer.WriteAsync(s, "HTTP/1.1 302 Found\nLocation: /again\nContent-Length: 0\nConnection: close\n"));
        await using RawHttpServer _ = loop;
        var client = new HttpRequestClient(transport, mainThread.Post);

        HttpRequest post = client.Post(loop.Url("/telemetry"), "{}"u8.ToArray());
        Assert.True(SpinWait.SpinUntil(() => post.IsDone, Limit));
        // For a post the 302 is itself the final answer, and the server sees a single request.
        Assert.Equal(302, post.StatusCode);
        Assert.Single(loop.Requests);

        HttpRequest get = client.Get(loop.Url("/a"));
        Assert.True(SpinWait.SpinUntil(() => get.IsDone, Limit));
        Assert.Contains("Too many redirects", get.Error);
    }

    /// <summary>
    /// The first case is refused on its announced length alone. The chunked one announces none, so
    /// its bytes must be counted while reading. The last sends 10 of the 50 bytes it promised.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 100000000\nConnection: close\n", "announces")]
    [InlineData("HTTP/1.1 200 OK\nTransfer-Encoding: chunked\nConnection: close\n", "longer than")]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 50\nConnection: close\n", "ended prematurely")]
    public async Task Bodies_past_the_cap_or_short_of_their_length_fail(string head, string why)
    {
        await using var server = new RawHttpServer(async (_, s, _) =>
        {
            if (head.Contains("chunked"))
            {
                await RawHttpServer.WriteAsync(s, head);
                for (var i = 0; i < 40; i++)
                {
                    // A chunk starts with its size in hexadecimal, and 400 is 1024 bytes. Forty
                    // chunks make 40,960 bytes, well past the cap of 16,384.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("400\r\n" + new string('x', 1024) + "\r\n"));
                }

                // A chunk of size zero ends the body, so the answer is well formed and only its
                // length can make it fail.
                await s.WriteAsync("0\r\n\r\n"u8.ToArray());
            }
            else
            {
                await RawHttpServer.WriteAsync(s, head, new byte[10]);
            }
        });
        var client = new HttpRequestClient(transport, mainThread.Post);
        HttpRequest request = client.Get(server.Url("/big"), null, new HttpRequestSettings { MaxResponseBytes = 16 * 1024 });
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Limit));
        Assert.False(request.IsSuccess);
        Assert.Contains(why, request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_download_appears_under_its_name_only_when_complete()
    {
        // The bytes repeat from 0 to 255, so a lost or shifted block shows up in the comparison at
        // the end.
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        var release = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (_, s, ct) =>
        {
            await RawHttpServer.WriteAsync(s, "HTTP/1.1 200 OK\nContent-Length: " + body.Length + "\nConnection: close\n", body[..100_000]);
            // The server holds back the last 200,000 bytes until the test releases them, which
            // keeps the transfer half done for as long as the checks need.
            await release.Task.WaitAsync(ct);
            await s.WriteAsync(body.AsMemory(100_000));
        });
        var target = Path.Join(folder, "Photospheres", "scan.jpg");
        using var client = new FileDownloadClient(transport, mainThread.Post);
        DownloadCompleted? completed = null;
        client.DownloadFileCompleted += c => completed = c;
        client.SetRequestHeader("User-Agent", WebUtils.WEB_CLIENT_HEADER);
        client.DownloadFileAsync(new Uri(server.Url("/scan.jpg")), target);

        // A client carries one transfer at a time, and a second start throws at once without
        // disturbing the first.
        Assert.Throws<InvalidOperationException>(() => client.DownloadFileAsync(new Uri(server.Url("/other.jpg")), target));
        // The data first goes to a .part file beside the target, in a folder the client creates
        // itself. Its presence proves that writing has begun before the target is checked for
        // absence.
        Assert.True(SpinWait.SpinUntil(() => Directory.Exists(Path.GetDirectoryName(target)) && Directory.EnumerateFiles(Path.GetDirectoryName(target)!, "*.part").Any(), Limit));
        Assert.False(File.Exists(target));
        release.SetResult();

        Assert.True(await mainThread.PumpUntilAsync(() => completed is not null, Limit));
        Assert.True(completed!.Succeeded, completed.Error);
        Assert.False(client.IsBusy);
        Assert.Equal(body, await File.ReadAllBytesAsync(target));
        // The server sent the name as Content-Length, so response headers must be found by their
        // lower-case name too.
        Assert.Equal(body.Length.ToString(), completed.ResponseHeaders!["content-length"]);
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(target)!, "*.part"));
    }

    /// <summary>
    /// The cases are an error status with a complete body, a body of 3 bytes where 500 were
    /// promised, and an announced length that is refused as too large.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 404 Not Found\nContent-Length: 3\nConnection: close\n", "404")]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 500\nConnection: close\n", "prematurely")]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 99999999999\nConnection: close\n", "announces")]
    public async Task A_failed_download_leaves_no_file_at_all(string head, string why)
    {
        await using var server = new RawHttpServer((_, s, _) => RawHttpServer.WriteAsync(s, head, new byte[3]));
        var target = Path.Join(folder, "Thumbnails", "t.jpg");
        using var client = new FileDownloadClient(transport, mainThread.Post);
        DownloadCompleted? completed = null;
        client.DownloadFileCompleted += c => completed = c;
        client.DownloadFileAsync(new Uri(server.Url("/t.jpg")), target);

        Assert.True(await mainThread.PumpUntilAsync(() => completed is not null, Limit));
        Assert.False(completed!.Cancelled);
        Assert.Contains(why, completed.Error, StringComparison.OrdinalIgnoreCase);
        // Enumerating throws when the folder is missing, so this also requires the folder to
        // exist. Neither the target nor a .part file may be left in it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public async Task The_watchdog_cancels_a_stalled_transfer_once_and_reports_it_as_timed_out()
    {
        await using var server = new RawHttpServer(async (_, s, ct) =>
        {
            await RawHttpServer.WriteAsync(s, "HTTP/1.1 200 OK\nContent-Length: 1000\nConnection: close\n", new byte[10]);
            // Holds the connection open without sending more until the server's token is
            // cancelled, so the transfer stalls after 10 bytes and does not end early.
            await Task.Delay(Timeout.Infinite, ct);
        });
        using var client = new TimedWebClientAsync(1, transport, mainThread.Post);
        var timeouts = 0;
        // The handler may run on a timer thread, so the count is raised with Interlocked.
        client.OnTimedout += () => Interlocked.Increment(ref timeouts);
        DownloadCompleted? completed = null;
        client.DownloadFileCompleted += c => completed = c;
        client.BeginTimeoutTimer();
        client.DownloadFileAsync(new Uri(server.Url("/stall.jpg")), Path.Join(folder, "stall.jpg"));

        Assert.True(await mainThread.PumpUntilAsync(() => completed is not null, Limit));
        Assert.True(completed!.Cancelled);
        // A timeout sets both flags. A cancel by the caller sets only Cancelled, which is how a
        // listener tells the two apart.
        Assert.True(completed.TimedOut);
        Assert.Equal(1, timeouts);
        Assert.False(File.Exists(Path.Join(folder, "stall.jpg")));
        Assert.Empty(Directory.EnumerateFiles(folder, "*.part"));
    }

    [Fact]
    public async Task A_transfer_that_keeps_moving_is_never_timed_out()
    {
        await using var server = new RawHttpServer(async (_, s, ct) =>
        {
            await RawHttpServer.WriteAsync(s, "HTTP/1.1 200 OK\nContent-Length: 30\nConnection: close\n");
            // One byte every 100 ms makes the transfer last about 3 seconds with no long pause.
            // The timeout must therefore measure the time without progress, not the length of the
            // whole transfer.
            for (var i = 0; i < 30; i++)
            {
                await s.WriteAsync(new byte[1], ct);
                await Task.Delay(100, ct);
            }
        });
        using var client = new TimedWebClientAsync(1, transport, mainThread.Post);
        var timeouts = 0;
        client.OnTimedout += () => Interlocked.Increment(ref timeouts);
        DownloadCompleted? completed = null;
        client.DownloadFileCompleted += c => completed = c;
        client.BeginTimeoutTimer();
        client.DownloadFileAsync(new Uri(server.Url("/slow.jpg")), Path.Join(folder, "slow.jpg"));

        Assert.True(await mainThread.PumpUntilAsync(() => completed is not null, Limit));
        Assert.True(completed!.Succeeded, completed.Error + " cancelled=" + completed.Cancelled + " timedout=" + completed.TimedOut + " bytes=" + completed.BytesWritten);
        Assert.Equal(0, timeouts);
        Assert.Equal(30, new FileInfo(Path.Join(folder, "slow.jpg")).Length);
    }

    [Fact]
    public async Task Cancel_reports_completion_before_the_client_takes_another_transfer()
    {
        await using var server = new RawHttpServer(async (_, s, ct) =>
        {
            await RawHttpServer.WriteAsync(s, "HTTP/1.1 200 OK\nContent-Length: 1000\nConnection: close\n", new byte[10]);
            await Task.Delay(Timeout.Infinite, ct);
        });
        using var client = new FileDownloadClient(transport, mainThread.Post);
        DownloadCompleted? completed = null;
        client.DownloadFileCompleted += c => completed = c;
        client.DownloadFileAsync(new Uri(server.Url("/x.jpg")), Path.Join(folder, "x.jpg"));
        // Waits until the server has the request, so the cancel meets a running transfer and not
        // one that has yet to start.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, Limit));
        client.CancelAsync();

        // The queue has not been run yet, so completion is still pending and the client must stay
        // busy. If it were free already, a new transfer could start before the old one's
        // completion was reported.
        Assert.True(client.IsBusy);
        Assert.True(await mainThread.PumpUntilAsync(() => completed is not null, Limit));
        Assert.True(completed!.Cancelled);
        Assert.False(completed.TimedOut);
        Assert.False(client.IsBusy);
        Assert.False(File.Exists(Path.Join(folder, "x.jpg")));
    }
}
